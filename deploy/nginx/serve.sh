#!/usr/bin/env bash
# Serves a CDN tree (Pack's --cdn-out folder) with nginx and morvu-cdn.conf on 127.0.0.1, in the
# foreground, until Ctrl-C or SIGTERM; prints the URL once nginx listens.
#     deploy/nginx/serve.sh CDN_DIR [PORT] [NGINX_DIR]
# NGINX_DIR holds the filled-in configuration, the logs and nginx's temporary files (default: a new
# temporary folder, removed on the way out). Exit codes: 0 stopped, 1 nginx missing or did not start, 2 usage.
set -uo pipefail

usage() {
  echo "serve.sh: $1 (usage: deploy/nginx/serve.sh CDN_DIR [PORT] [NGINX_DIR])" >&2
  exit 2
}

[ $# -ge 1 ] && [ $# -le 3 ] || usage "give the CDN tree's folder, then optionally a port and a folder for nginx's files"
[ -d "$1" ] || usage "$1 is not a folder (Pack's --cdn-out)"
root=$(cd "$1" && pwd -P)
port=${2:-8080}
[[ "$port" =~ ^[0-9]{1,5}$ ]] && [ "$port" -ge 1 ] && [ "$port" -le 65535 ] || usage "port $port is not a number from 1 to 65535"
# nginx reads the path between quotes: a quote or a backslash in it would end or bend it.
[[ "$root" != *[\"\\]* ]] || usage "$root holds a quote or a backslash, which nginx's configuration cannot hold"

nginx=$(command -v nginx || { [ -x /usr/sbin/nginx ] && echo /usr/sbin/nginx; })
[ -n "$nginx" ] || { echo "serve.sh: nginx is not installed (apt-get install nginx)" >&2; exit 1; }

if [ $# -ge 3 ]; then
  prefix=$3
  mkdir -p "$prefix" || { echo "serve.sh: cannot make $prefix" >&2; exit 1; }
  prefix=$(cd "$prefix" && pwd -P)
  keep=1
else
  prefix=$(mktemp -d "${TMPDIR:-/tmp}/morvu-nginx.XXXXXX") || { echo "serve.sh: cannot make a temporary folder in ${TMPDIR:-/tmp}" >&2; exit 1; }
  keep=0
fi

# nginx makes only the last level of its temporary paths: temp/ must be there before it starts.
mkdir -p "$prefix/temp" || { echo "serve.sh: cannot make $prefix/temp" >&2; exit 1; }
rm -f "$prefix/nginx.pid"
template=$(cat "$(dirname "$0")/morvu-cdn.conf") || exit 1
# Quoted replacements: an "&" in the path stays an "&".
config=${template//@ROOT@/"$root"}
printf '%s\n' "${config//@PORT@/"$port"}" > "$prefix/nginx.conf" || { echo "serve.sh: cannot write $prefix/nginx.conf" >&2; exit 1; }

args=(-p "$prefix" -e stderr -c "$prefix/nginx.conf")
# Started as root, nginx runs its workers as "nobody", who may not read the tree (every answer a 403).
[ "$(id -u)" -eq 0 ] && args+=(-g "user root;")

"$nginx" "${args[@]}" 2> "$prefix/error.log" &
pid=$!

stop() {
  kill -TERM "$pid" 2> /dev/null
  wait "$pid" 2> /dev/null
  [ "$keep" -eq 1 ] || rm -rf "$prefix"
}
trap 'stop; echo "serve.sh: stopped"; exit 0' INT TERM

# nginx writes its pid file once it has bound the port.
until [ "$(cat "$prefix/nginx.pid" 2> /dev/null)" = "$pid" ]; do
  if ! kill -0 "$pid" 2> /dev/null; then
    why=$(sed -n 's/.*\[emerg\] [0-9#]*: //p' "$prefix/error.log" | head -n 1)
    stop
    echo "serve.sh: nginx did not start: ${why:-see its error log}" >&2
    exit 1
  fi
  sleep 0.05
done

echo "serving $root at http://127.0.0.1:$port/ (nginx; logs in $prefix)"
wait "$pid"
status=$?
echo "serve.sh: nginx exited ($status): $(tail -n 1 "$prefix/error.log")" >&2
[ "$keep" -eq 1 ] || rm -rf "$prefix"
exit 1
