#!/usr/bin/env bash
# Installs the Debian packages that the tests and the app need, when they are missing.
#
# Some of them are servers whose packages start a system service on install (inspircd on
# 127.0.0.1:6667, ngircd on every interface, the services daemon): the scripts start their own
# copies with their own configs, so a service that was installed here is disabled and stopped at
# once, and the script says so. A package that was already installed keeps its service as it was.
set -euo pipefail
cd "$(dirname "$0")"
mapfile -t wanted < <(grep -v '^\s*#' debian-packages.txt | grep -v '^\s*$')
# One query for the whole list: run.sh calls this on every start, and a query per package costs
# a fifth of a second. A package dpkg has never heard of is missing too.
installed="$(dpkg-query -W -f='${Package} ${Status}\n' "${wanted[@]}" 2>/dev/null | awk '/ install ok installed$/ { print $1 }' || true)"
missing=()
for p in "${wanted[@]}"; do
  grep -qxF "$p" <<<"$installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
sudo=""
[ "$(id -u)" -ne 0 ] && sudo="sudo"
$sudo apt-get update
$sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y "${missing[@]}"
$sudo bash ./disable-services.sh "${missing[@]}"
