#!/usr/bin/env bash
# A private PostgreSQL and Redis on loopback for the game server's cluster mode (and its test).
#   bash scripts/cluster-services.sh start DIR PG_PORT REDIS_PORT
#   bash scripts/cluster-services.sh stop DIR
# "start" installs Debian's postgresql and redis-server when they are missing, creates a database
# cluster in DIR/pg (trust authentication on 127.0.0.1 only, user "zorvane") and starts both
# servers in the background; "stop" ends them. Connection for zorvane-server:
#   --cluster "postgres={Host=127.0.0.1;Port=PG_PORT;Username=zorvane;Database=postgres};redis=127.0.0.1:REDIS_PORT"
set -euo pipefail

cmd=${1:?start or stop}
dir=${2:?folder}

as_db_user=()
if [ "$(id -u)" -eq 0 ]; then
  # PostgreSQL refuses to run as root.
  as_db_user=(runuser -u postgres --)
fi

pg_bin() {
  local d
  d=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  [ -n "$d" ] || { echo "PostgreSQL is not installed" >&2; exit 1; }
  echo "$d"
}

case "$cmd" in
  start)
    pg_port=${3:?postgres port}
    redis_port=${4:?redis port}
    missing=()
    for p in postgresql redis-server; do
      dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
    done
    if [ "${#missing[@]}" -gt 0 ]; then
      echo "Installing: ${missing[*]}"
      sudo_cmd=()
      if [ "$(id -u)" -ne 0 ]; then sudo_cmd=(sudo); fi
      "${sudo_cmd[@]}" apt-get update -qq
      DEBIAN_FRONTEND=noninteractive "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}"
    fi
    bin=$(pg_bin)
    mkdir -p "$dir"
    chmod 755 "$dir"
    if [ "$(id -u)" -eq 0 ]; then chown postgres "$dir"; fi
    if [ ! -f "$dir/pg/PG_VERSION" ]; then
      "${as_db_user[@]}" "$bin/initdb" -D "$dir/pg" -U zorvane -A trust --no-sync >"$dir/initdb.log" 2>&1
    fi
    # A port found free by the caller may be taken by another process before a server binds it:
    # that case exits with 3 (after "stop DIR", start again with other ports), other faults with 1.
    rm -f "$dir/pg.log" "$dir/redis.log"
    if ! "${as_db_user[@]}" "$bin/pg_ctl" -D "$dir/pg" -l "$dir/pg.log" -w -t 60 \
      -o "-p $pg_port -k $dir -c listen_addresses=127.0.0.1 -c fsync=on" start >/dev/null; then
      if grep -q "Address already in use" "$dir/pg.log" 2>/dev/null; then
        echo "postgres port $pg_port is taken" >&2
        exit 3
      fi
      echo "postgres did not start:" >&2
      tail -n 20 "$dir/pg.log" >&2 || true
      exit 1
    fi
    rm -f "$dir/redis.pid"
    redis-server --port "$redis_port" --bind 127.0.0.1 --save "" --appendonly no \
      --daemonize yes --pidfile "$dir/redis.pid" --logfile "$dir/redis.log" --dir "$dir"
    # Up once the server answering on the port is this one (another Redis may own the port).
    up=0
    for _ in $(seq 1 100); do
      if [ -s "$dir/redis.pid" ]; then
        answering=$(redis-cli -p "$redis_port" info server 2>/dev/null | tr -d '\r' | sed -n 's/^process_id://p')
        if [ -n "$answering" ] && [ "$answering" = "$(cat "$dir/redis.pid")" ]; then up=1; break; fi
      fi
      if grep -q "Address already in use" "$dir/redis.log" 2>/dev/null; then break; fi
      sleep 0.1
    done
    if [ "$up" -ne 1 ]; then
      if grep -q "Address already in use" "$dir/redis.log" 2>/dev/null; then
        echo "redis port $redis_port is taken" >&2
        exit 3
      fi
      echo "redis did not start:" >&2
      tail -n 20 "$dir/redis.log" >&2 || true
      exit 1
    fi
    echo "cluster services up: postgres $pg_port redis $redis_port"
    ;;
  stop)
    if [ -f "$dir/redis.pid" ]; then kill "$(cat "$dir/redis.pid")" 2>/dev/null || true; fi
    if [ -f "$dir/pg/postmaster.pid" ]; then
      "${as_db_user[@]}" "$(pg_bin)/pg_ctl" -D "$dir/pg" -m immediate stop >/dev/null 2>&1 || true
    fi
    ;;
  *)
    echo "usage: $0 start DIR PG_PORT REDIS_PORT | stop DIR" >&2
    exit 2
    ;;
esac
