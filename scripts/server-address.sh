# The server address rule, sourced by install.sh; the app's own reader (ServerAddress in
# src/Vimbrel.Irc) follows the same rule, and both are tested against one table of cases
# (tests/Vimbrel.Irc.Tests/parsing/server-addresses.tsv).
#
#   HOST            a host name (letters, digits and inner dashes in dot-separated labels of at most
#                   63 characters, 253 in all) or an IPv4 address
#   HOST:PORT       the same with a port, 1 to 65535, in decimal digits
#   [IPV6]:PORT     an IPv6 address in brackets, with a port
#   [IPV6] or IPV6  an IPv6 address alone
# A port that is absent is the app's default (6667, or 6697 with TLS).

# True when $1 is an IPv6 address in its text form: eight groups of one to four hex digits, or
# fewer with one "::" standing for the rest; the last two groups may be written as an IPv4 address.
server_address_is_ipv6() {
  local text="$1" body="$1" squeezed=false groups=0 group i=0
  [[ "$text" =~ ^[0-9A-Fa-f:.]+$ && "$text" == *:*:* ]] || return 1
  if [[ "$text" == *::* ]]; then
    local head="${text%%::*}" tail="${text#*::}"
    [[ "$tail" == *::* ]] && return 1
    squeezed=true
    if [ -n "$head" ] && [ -n "$tail" ]; then body="$head:$tail"; else body="$head$tail"; fi
    [ -z "$body" ] && return 0
  fi
  [[ "$body" == :* || "$body" == *: || "$body" == *::* ]] && return 1
  local parts=()
  IFS=: read -r -a parts <<<"$body"
  for group in "${parts[@]}"; do
    i=$((i + 1))
    if [ "$i" -eq "${#parts[@]}" ] && [[ "$group" == *.* ]]; then
      server_address_is_ipv4 "$group" || return 1
      groups=$((groups + 2))
    else
      [[ "$group" =~ ^[0-9A-Fa-f]{1,4}$ ]] || return 1
      groups=$((groups + 1))
    fi
  done
  if $squeezed; then [ "$groups" -le 7 ]; else [ "$groups" -eq 8 ]; fi
}

server_address_is_ipv4() {
  local octet
  [[ "$1" =~ ^[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}$ ]] || return 1
  local octets=()
  IFS=. read -r -a octets <<<"$1"
  for octet in "${octets[@]}"; do [ $((10#$octet)) -le 255 ] || return 1; done
}

server_address_is_host_name() {
  local label='[A-Za-z0-9]([A-Za-z0-9-]{0,61}[A-Za-z0-9])?'
  # Digits and dots alone are an IPv4 address or nothing: 256.1.1.1 is no host.
  [[ "$1" =~ ^[0-9.]+$ ]] && { server_address_is_ipv4 "$1"; return; }
  [ ${#1} -le 253 ] && [[ "$1" =~ ^$label(\.$label)*$ ]]
}

server_address_is_port() {
  [[ "$1" =~ ^[0-9]{1,5}$ ]] && [ $((10#$1)) -ge 1 ] && [ $((10#$1)) -le 65535 ]
}

# True when $1 is a server address by the rule above.
server_address_is_valid() {
  local address="$1" host port rest
  if [[ "$address" == \[* ]]; then
    host="${address#\[}"; host="${host%%\]*}"
    rest="${address#\[$host\]}"
    [ "$rest" != "$address" ] || return 1
    server_address_is_ipv6 "$host" || return 1
    [ -z "$rest" ] && return 0
    [[ "$rest" == :* ]] && server_address_is_port "${rest#:}"
    return
  fi
  if [[ "$address" == *:*:* ]]; then
    server_address_is_ipv6 "$address"
    return
  fi
  if [[ "$address" == *:* ]]; then
    host="${address%%:*}"; port="${address#*:}"
    server_address_is_host_name "$host" && server_address_is_port "$port"
    return
  fi
  server_address_is_host_name "$address"
}
