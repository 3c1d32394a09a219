#!/usr/bin/env bash
# A real two-game match through the SIGKILL of the services process that holds its room.
# Starts two silos of one cluster (real processes, a fresh PostgreSQL database), two headless games playing one
# online match by the bot rules (the first reaches the silo that goes, so its room lives there), SIGKILLs that silo
# by its PID a few turns in, and prints each game's result line, the times seen and the load average.
#   bench/silo-kill-match.sh [PORT_BASE] [WORK_DIR]      (PostgreSQL in ZUMBORA_TEST_POSTGRES, as for the tests)
set -euo pipefail
base=${1:-6500}; work=${2:-$(mktemp -d /tmp/zumbora-silo-kill-XXXXXX)}
top=$(cd "$(dirname "$0")/.." && pwd)
pg=${ZUMBORA_TEST_POSTGRES:-"Host=127.0.0.1;Username=zumbora;Password=zumbora;Database=postgres"}
db="zumbora_silo_kill_$$"
psql_url() { sed -E 's/Host=([^;]*);Username=([^;]*);Password=([^;]*);Database=([^;]*)/host=\1 user=\2 password=\3 dbname=\4/' <<<"$pg"; }
dotnet build "$top/src/Zumbora.Desktop" -c Release -nologo -v q >/dev/null
server="$top/src/Zumbora.Server/bin/Release/net10.0/Zumbora.Server"
game="$top/src/Zumbora.Desktop/bin/Release/net10.0/Zumbora.Desktop"
psql "$(psql_url)" -qc "CREATE DATABASE $db" >/dev/null
cs="${pg/Database=postgres/Database=$db}"
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; wait 2>/dev/null || true
  psql "$(psql_url)" -qc "DROP DATABASE IF EXISTS $db WITH (FORCE)" >/dev/null || true; }
trap cleanup EXIT
url() { echo "http://127.0.0.1:$((base + $1))"; }
for i in 1 2; do
  mkdir -p "$work/silo$i"; echo '{"botwait": 30}' > "$work/silo$i/backend-seed.json"
  ConnectionStrings__Postgres="$cs" Cluster__PostgreSql="$cs" "$server" --urls "$(url $i)" --data-dir "$work/silo$i" \
    --Cluster:SiloPort $((base + 10 + i)) --Cluster:SecretFile "$work/cluster-secret.json" \
    --Profile:MaxNewAccountsPerAddressPerHour 0 --Logging:LogLevel:Default Warning > "$work/silo$i.log" 2>&1 &
  pids+=($!); eval "silo$i=$!"
  until curl -sf "$(url $i)/health" >/dev/null; do sleep 0.5; done
done
play() { "$game" --headless --data-dir "$work/$1" --server "$2" --play online --players 2 --mode Classic \
  --stake 100 --prize 190 --autoplay --exit-when-done > "$work/$1.out" 2>&1; }
t0=$(date +%s.%N)
play creator "$(url 2),$(url 1)" & pids+=($!); creator=$!
sleep 1.5
play joiner "$(url 1),$(url 2)" & pids+=($!); joiner=$!
log="$work/joiner/logs/zumbora.log"
until [ -f "$log" ] && [ "$(grep -c 'board: turn=' "$log")" -ge 4 ]; do sleep 0.1; done
kill -KILL "$silo2"; tk=$(date +%s.%N); load=$(uptime | sed 's/.*load average: //')
wait "$silo2" 2>/dev/null || true
wait "$creator" "$joiner" || true
te=$(date +%s.%N)
since() { grep -m1 "$2" "$work/$1/logs/zumbora.log" | cut -c12-23 | awk -v k="$(date -u -d @"$tk" +%T.%N)" '
  function s(t){split(t,a,":");return a[1]*3600+a[2]*60+a[3]} {printf "%.1f s", s($1)-s(substr(k,1,12))}'; }
echo "creator (silo $(url 2) killed): $(grep '^match:' "$work/creator.out" || echo 'no result')"
echo "joiner:                         $(grep '^match:' "$work/joiner.out" || echo 'no result')"
echo "after the kill: seat kept on the joiner $(since joiner 'is kept'), creator back at the room's board $(since creator 'back at the room'), match over $(awk -v a="$tk" -v b="$te" 'BEGIN{printf "%.1f s", b-a}')"
echo "load at the kill: $load; logs in $work"
