#!/usr/bin/env bash
# Starts janus (Debian's package, scripts/install-deps.sh installs it) for the shell's voice rooms, in the
# foreground, from a private copy of scripts/janus: the HTTP API on loopback, the AudioBridge with plain RTP.
#
#   bash scripts/janus.sh [--dir DIR] [--http-port 8088] [--http-ip 127.0.0.1] [--rtp-ports 20000-20999]
#                         [--media-ip 127.0.0.1] [--debug-level 3]
#
# Secrets come from the same settings the shell reads, as environment variables (never options, which every
# user of the machine can read): SHELL_voiceJanusApiSecret (the core's api_secret), SHELL_voiceJanusAdminKey (the
# AudioBridge's admin_key: only holders may create rooms), SHELL_voiceJanusTokenKey (token_auth_secret: every
# request must carry a token signed with it). Unset means that check is off.
#
# The copy is readable only by the user janus runs as: the invoking user, or "nobody" when run as root. With
# --dir the folder is the caller's (made if missing, left behind) and janus replaces this script, so its process id
# is the caller's child; without it a temporary folder is made and removed when janus ends.
set -euo pipefail
src="$(cd "$(dirname "$0")/janus" && pwd)"
dir="" http_port=8088 http_ip=127.0.0.1 rtp_ports=20000-20999 media_ip=127.0.0.1 debug_level=3
while [ $# -gt 0 ]; do
  case "$1" in
    --dir) dir="$2"; shift 2 ;;
    --http-port) http_port="$2"; shift 2 ;;
    --http-ip) http_ip="$2"; shift 2 ;;
    --rtp-ports) rtp_ports="$2"; shift 2 ;;
    --media-ip) media_ip="$2"; shift 2 ;;
    --debug-level) debug_level="$2"; shift 2 ;;
    *) echo "janus.sh: unknown option $1" >&2; exit 2 ;;
  esac
done
[[ "$http_port" =~ ^[0-9]+$ ]] || { echo "janus.sh: --http-port must be a number" >&2; exit 2; }
[[ "$rtp_ports" =~ ^[0-9]+-[0-9]+$ ]] || { echo "janus.sh: --rtp-ports must be FIRST-LAST" >&2; exit 2; }
[[ "$debug_level" =~ ^[0-7]$ ]] || { echo "janus.sh: --debug-level must be 0-7" >&2; exit 2; }
for ip in "$http_ip" "$media_ip"; do
  [[ "$ip" =~ ^[0-9a-fA-F.:]+$ ]] || { echo "janus.sh: $ip is not an IP address" >&2; exit 2; }
done
janus=$(command -v janus || true)
[ -n "$janus" ] || { echo "janus.sh: janus is not installed (bash scripts/install-deps.sh installs it)" >&2; exit 1; }
lib=/usr/lib/$(dpkg-architecture -qDEB_HOST_MULTIARCH 2>/dev/null || echo x86_64-linux-gnu)/janus
[ -f "$lib/plugins/libjanus_audiobridge.so" ] || lib=$(dirname "$(dirname "$(find /usr/lib -name libjanus_audiobridge.so -print -quit)")")

# Everything made below (the folder, the filled-in files with their secrets) is for janus' user alone.
umask 077
own=0
if [ -z "$dir" ]; then dir=$(mktemp -d /tmp/shell-janus.XXXXXX); own=1; fi
mkdir -p "$dir"
dir=$(cd "$dir" && pwd)
chmod 700 "$dir"
mkdir -p "$dir/plugins" "$dir/transports" "$dir/events" "$dir/loggers"
ln -sf "$lib/plugins/libjanus_audiobridge.so" "$dir/plugins/"
ln -sf "$lib/transports/libjanus_http.so" "$dir/transports/"

# A value goes into a quoted jcfg string: refuse what would end the string or the line.
quote() {
  case "$1" in *'"'*|*'\'*|*$'\n'*) echo "janus.sh: $2 must not contain quotes, backslashes or line breaks" >&2; exit 2 ;; esac
  printf '%s' "$1"
}
core_secrets="" bridge_secrets=""
if [ -n "${SHELL_voiceJanusApiSecret:-}" ]; then
  core_secrets+="api_secret = \"$(quote "$SHELL_voiceJanusApiSecret" SHELL_voiceJanusApiSecret)\""$'\n'
fi
if [ -n "${SHELL_voiceJanusTokenKey:-}" ]; then
  core_secrets+="token_auth = true"$'\n'"token_auth_secret = \"$(quote "$SHELL_voiceJanusTokenKey" SHELL_voiceJanusTokenKey)\""$'\n'
fi
if [ -n "${SHELL_voiceJanusAdminKey:-}" ]; then
  bridge_secrets+="admin_key = \"$(quote "$SHELL_voiceJanusAdminKey" SHELL_voiceJanusAdminKey)\""$'\n'
fi

for f in "$src"/*.jcfg; do
  out="$dir/$(basename "$f")"
  secrets=$core_secrets
  [ "$(basename "$f")" = janus.plugin.audiobridge.jcfg ] && secrets=$bridge_secrets
  SECRETS="$secrets" awk -v dir="$dir" -v http_port="$http_port" -v http_ip="$http_ip" -v rtp="$rtp_ports" \
      -v media="$media_ip" -v level="$debug_level" '
    /#@SECRETS@/ { printf "%s", ENVIRON["SECRETS"]; next }
    { gsub("@DIR@", dir); gsub("@HTTP_PORT@", http_port); gsub("@HTTP_IP@", http_ip); gsub("@RTP_PORTS@", rtp);
      gsub("@MEDIA_IP@", media); gsub("@DEBUG_LEVEL@", level); print }' "$f" > "$out"
done

run=("$janus" -F "$dir" -C "$dir/janus.jcfg")
if [ "$(id -u)" -eq 0 ]; then
  # janus never needs root here: it binds ports above 1024 and reads only this folder.
  chown -R nobody:nogroup "$dir"
  run=(setpriv --reuid=nobody --regid=nogroup --clear-groups --inh-caps=-all -- "${run[@]}")
fi
echo "janus.sh: starting janus from $dir (HTTP http://$http_ip:$http_port/janus, RTP $media_ip:$rtp_ports)"
if [ "$own" -eq 0 ]; then exec "${run[@]}"; fi
"${run[@]}" &
pid=$!
trap 'kill "$pid" 2>/dev/null || true' INT TERM
wait "$pid" || true
trap - INT TERM
wait "$pid" 2>/dev/null || true
rm -rf "$dir"
