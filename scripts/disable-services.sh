#!/usr/bin/env bash
# Disables and stops the system services that the named Debian packages brought, saying which.
# Used by install-deps.sh right after it installed them; run it by hand for packages installed
# another way. Works with systemd running, and on machines without it (containers), where only the
# units' enablement and the init scripts are there to change. Needs root.
set -euo pipefail
for package in "$@"; do
  # The services a package ships: its systemd units and its init scripts.
  mapfile -t units < <(dpkg-query -L "$package" 2>/dev/null \
    | sed -n -E 's#^/(usr/)?lib/systemd/system/([^/@]+\.service)$#\2#p; s#^/etc/init\.d/([^/]+)$#\1.service#p' | sort -u)
  for unit in "${units[@]}"; do
    name="${unit%.service}"
    if [ -d /run/systemd/system ]; then
      systemctl disable --now --quiet "$unit" 2>/dev/null || true
    else
      command -v systemctl >/dev/null && systemctl disable --quiet "$unit" 2>/dev/null || true
      command -v update-rc.d >/dev/null && [ -x "/etc/init.d/$name" ] && update-rc.d "$name" disable >/dev/null 2>&1 || true
      # Stopped by its own pid file only, never by its binary's name: some init scripts' stop ends
      # every process of the server's binary, the copies the scripts and tests start included.
      for pidfile in "/run/$name.pid" "/run/$name"/*.pid "/run/${name%-services}"/*.pid; do
        [ -f "$pidfile" ] && start-stop-daemon --stop --quiet --retry TERM/10 --pidfile "$pidfile" >/dev/null 2>&1 || true
      done
    fi
    echo "disable-services.sh: disabled and stopped the system service $name (package $package); the scripts start their own" >&2
  done
done
