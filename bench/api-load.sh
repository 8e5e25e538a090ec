#!/usr/bin/env bash
# Load runs of the web API server, each figure beside a bare ASP.NET endpoint measured in the same
# round. Every server is a process of its own, pinned with taskset to cores of its own; the load
# generator (wrk) runs pinned to other cores, and a throwaway PostgreSQL cluster (.ci/postgres) to
# others again. Everything listens on 127.0.0.1 only, every run is bounded in time, and what the
# script started it stops.
#
#   bench/api-load.sh [--rounds N] [--seconds S] [--slices K] [--connections C] [--instances "1 2"]
#                     [--load-cores 0-3] [--app-cores "4-6 7-9"] [--db-cores 10-14]
#                     [--only sqlite|postgres] [--no-build] [--warmup S]
#                     [--api PATH/Yokogao.Api.Host.dll] [--before PATH/Yokogao.Api.Host.dll]
#                     [--db-options ";Maximum Pool Size=16"]
#
# The request is the app's login check of a known account (POST /api/user/confirm without an
# access code): the settings and the account are read, nothing is written. Each round measures
# the server on SQLite (one instance) and on PostgreSQL (each count of --instances), each beside
# as many bare endpoints pinned to the same cores: after a warm-up at full load long enough for
# the runtime to compile the hot paths, the bare endpoints and the servers are loaded in turns,
# K slices of S seconds each, so that both meet the same load from the rest of the machine. With
# N instances, N wrk processes run at once, each on its share of the load cores with C
# connections to its own instance; their requests per second add up and the worst 99th
# percentile of the N is taken (the median over the slices is shown). --before adds the same
# figures for another build of the server (an older commit's; before src/Yokogao.Api.Host the
# program was src/Yokogao.Api's own Yokogao.Api.dll) to each round; --db-options is appended to
# the servers' PostgreSQL connection string. Beside each figure: how busy the servers' cores and
# PostgreSQL's were while the servers were loaded (from /proc/stat, so whatever else ran there
# counts too), and the load average; with more instances than PostgreSQL's cores can serve, its
# cores near 100% tell where the database becomes the limit.
# Needs wrk (apt-get install wrk), curl and PostgreSQL (apt-get install postgresql).
set -euo pipefail
cd "$(dirname "$0")/.."

rounds=3
seconds=4
slices=3
warmup=10
connections=64
instances="1 2"
load_cores=0-3
app_cores="4-6 7-9"
db_cores=10-14
only=""
build=1
api_dll=src/Yokogao.Api.Host/bin/Release/net10.0/Yokogao.Api.Host.dll
before_dll=""
db_options=""
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --seconds) seconds=$2; shift 2 ;;
    --slices) slices=$2; shift 2 ;;
    --connections) connections=$2; shift 2 ;;
    --instances) instances=$2; shift 2 ;;
    --load-cores) load_cores=$2; shift 2 ;;
    --app-cores) app_cores=$2; shift 2 ;;
    --db-cores) db_cores=$2; shift 2 ;;
    --only) only=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    --api) api_dll=$2; shift 2 ;;
    --before) before_dll=$2; shift 2 ;;
    --warmup) warmup=$2; shift 2 ;;
    --db-options) db_options=$2; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
for tool in wrk curl taskset; do
  command -v "$tool" >/dev/null || { echo "$tool is missing (apt-get install wrk curl util-linux)" >&2; exit 1; }
done
read -r -a app_slots <<<"$app_cores"
most=$(tr ' ' '\n' <<<"$instances" | sort -n | tail -1)
[ "$most" -le "${#app_slots[@]}" ] || { echo "--instances $most needs as many --app-cores slots" >&2; exit 2; }

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ "$build" -eq 1 ]; then
  dotnet build -c Release -v q -nologo src/Yokogao.Api.Host >/dev/null
  dotnet build -c Release -v q -nologo bench/Yokogao.BareEndpoint >/dev/null
fi
bare_dll=bench/Yokogao.BareEndpoint/bin/Release/net10.0/Yokogao.BareEndpoint.dll

work=$(mktemp -d /tmp/yokogao-api-load.XXXXXX)
# PostgreSQL runs as an unprivileged user under it.
chmod 755 "$work"
pids=()
pg=""
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  [ -n "$pg" ] && .ci/postgres stop "$pg"
  rm -rf "$work"
}
trap cleanup EXIT

post() { # url body
  curl -s --max-time 5 -X POST -H 'Content-Type: application/json' -H 'X-Requested-With: tavik-app' -d "$2" "$1/api/user/confirm"
}

# start CORES NAME DLL ARGS...: a server process pinned to CORES on a free port; prints its URL.
# Each stops by itself after an hour should this script be killed before it can stop them.
started_url=""
start() {
  local cores=$1 name=$2 dll=$3 url
  shift 3
  # Port 0: the server takes a free port and logs it.
  timeout 3600 taskset -c "$cores" dotnet "$dll" --urls "http://127.0.0.1:0" "$@" >"$work/$name.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 300); do
    url=$(grep -o 'Now listening on: http://127\.0\.0\.1:[0-9]*' "$work/$name.log" 2>/dev/null | head -1 | sed 's/.*on: //' || true)
    if [ -n "$url" ]; then started_url=$url; return; fi
    sleep 0.1
  done
  cat "$work/$name.log" >&2
  echo "$name did not start" >&2
  exit 1
}

stop_all() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  pids=()
}

# The load cores split into N equal slices, one per wrk process.
load_slice() { # index count
  local first last size
  first=${load_cores%-*}
  last=${load_cores#*-}
  size=$(((last - first + 1) / $2))
  [ "$size" -ge 1 ] || size=1
  echo "$((first + $1 * size))-$((first + $1 * size + size - 1))"
}

to_ms() { # wrk's latency: 812.00us, 1.23ms, 2.01s
  awk -v v="$1" 'BEGIN { n = v + 0; if (v ~ /us$/) n /= 1000; else if (v ~ /ms$/) n += 0; else if (v ~ /s$/) n *= 1000; printf "%.2f", n }'
}

# expand_cores "4-6,10": the cores one by one ("4 5 6 10").
expand_cores() {
  local part parts out=()
  IFS=, read -r -a parts <<<"$1"
  for part in "${parts[@]}"; do
    if [[ $part == *-* ]]; then out+=($(seq "${part%-*}" "${part#*-}")); else out+=("$part"); fi
  done
  echo "${out[*]}"
}

# jiffies CORES: "busy total" clock ticks of those cores so far (/proc/stat), to tell how busy they were.
jiffies() {
  awk -v list="$(expand_cores "$1")" 'BEGIN { n = split(list, c, " "); for (i = 1; i <= n; i++) want["cpu" c[i]] = 1 }
    ($1 in want) { t = 0; for (i = 2; i <= NF; i++) t += $i; busy += t - $5 - $6; total += t } END { print busy + 0, total + 0 }' /proc/stat
}

# load SECONDS URL...: one wrk per URL at once; prints "requests/s p50 p99 errors".
load() {
  local duration=$1 i=0 count
  shift
  count=$#
  local body
  body=$(cat "$work/body.json")
  cat >"$work/request.lua" <<EOF
wrk.method = "POST"
wrk.body = '$body'
wrk.headers["Content-Type"] = "application/json"
wrk.headers["X-Requested-With"] = "tavik-app"
EOF
  local wrk_pids=()
  for url in "$@"; do
    local slice threads
    slice=$(load_slice "$i" "$count")
    threads=$(( ${slice#*-} - ${slice%-*} + 1 ))
    timeout $((duration + 30)) taskset -c "$slice" wrk -t"$threads" -c"$connections" -d"${duration}s" --timeout 5s --latency \
      -s "$work/request.lua" "$url/api/user/confirm" >"$work/wrk.$i" 2>&1 &
    wrk_pids+=($!)
    i=$((i + 1))
  done
  for pid in "${wrk_pids[@]}"; do wait "$pid"; done
  local total=0 p50=0 p99=0 errors=0
  for j in $(seq 0 $((count - 1))); do
    local out="$work/wrk.$j" rps a b e
    rps=$(awk '/^Requests\/sec:/ { print $2 }' "$out")
    a=$(to_ms "$(awk '$1 == "50%" { print $2 }' "$out")")
    b=$(to_ms "$(awk '$1 == "99%" { print $2 }' "$out")")
    e=$(awk '/Non-2xx/ { n += $NF } /Socket errors/ { gsub(",", ""); n += $4 + $6 + $8 + $10 } END { print n + 0 }' "$out")
    total=$(awk -v x="$total" -v y="${rps:-0}" 'BEGIN { printf "%.0f", x + y }')
    p50=$(awk -v x="$p50" -v y="$a" 'BEGIN { print (y > x ? y : x) }')
    p99=$(awk -v x="$p99" -v y="$b" 'BEGIN { print (y > x ? y : x) }')
    errors=$((errors + e))
  done
  echo "$total $p50 $p99 $errors"
}

# check NAME URL...: each server answers the check of the seeded account as it should.
check() {
  local name=$1 url answer
  shift
  for url in "$@"; do
    answer=$(post "$url" "$(cat "$work/body.json")")
    case "$answer" in
      *'"status":2000000'*'"member_id"'*) ;;
      *) echo "$name at $url answered: $answer" >&2; exit 1 ;;
    esac
  done
}

# measure NAME COUNT URL...: the first COUNT URLs are the bare endpoints, the rest the servers on
# the same cores. Both are warmed up, then measured in turns (bare, server, bare, server, ...) so
# that both meet the same load from the rest of the machine; appends to the results.
measure() {
  local name=$1 count=$2
  shift 2
  local bare=("${@:1:$count}") servers=("${@:$((count + 1))}")
  check "$name" "${servers[@]}"
  load "$warmup" "${servers[@]}" >/dev/null
  load "$(((warmup + 1) / 2))" "${bare[@]}" >/dev/null
  local k rps p50 p99 errors
  : >"$work/slices"
  # How busy the servers' cores and PostgreSQL's were while the servers were loaded (whoever kept them busy).
  local app_list db_busy=0 db_total=0 app_busy=0 app_total=0 a0 at0 d0 dt0 a1 at1 d1 dt1
  app_list=$(IFS=,; echo "${app_slots[*]:0:$count}")
  for k in $(seq "$slices"); do
    read -r rps p50 p99 errors < <(load "$seconds" "${bare[@]}")
    echo "bare $rps $p99 $errors" >>"$work/slices"
    read -r a0 at0 < <(jiffies "$app_list")
    read -r d0 dt0 < <(jiffies "$db_cores")
    read -r rps p50 p99 errors < <(load "$seconds" "${servers[@]}")
    read -r a1 at1 < <(jiffies "$app_list")
    read -r d1 dt1 < <(jiffies "$db_cores")
    app_busy=$((app_busy + a1 - a0)); app_total=$((app_total + at1 - at0))
    db_busy=$((db_busy + d1 - d0)); db_total=$((db_total + dt1 - dt0))
    echo "server $rps $p99 $errors" >>"$work/slices"
  done
  local app_pct db_pct load_avg
  app_pct=$((app_total > 0 ? 100 * app_busy / app_total : 0))
  db_pct=$((db_total > 0 ? 100 * db_busy / db_total : 0))
  load_avg=$(cut -d' ' -f1 /proc/loadavg)
  check "$name" "${servers[@]}"
  # Requests per second over the slices, the median slice's 99th percentile, errors summed.
  read -r s_rps s_p99 s_err b_rps b_p99 < <(awk '
    function median(v, n,   i, j, t) { for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (v[j] < v[i]) { t = v[i]; v[i] = v[j]; v[j] = t }
      return n % 2 ? v[(n + 1) / 2] : (v[n / 2] + v[n / 2 + 1]) / 2 }
    $1 == "server" { sr += $2; sp[++sn] = $3; se += $4 } $1 == "bare" { br += $2; bp[++bn] = $3; se += $4 }
    END { printf "%.0f %.2f %d %.0f %.2f\n", sr / sn, median(sp, sn), se, br / bn, median(bp, bn) }' "$work/slices")
  local busy="servers' cores $app_pct% busy"
  [[ $name == PostgreSQL* ]] && busy="$busy, PostgreSQL's $db_pct%"
  printf '  %-24s %8s requests/s   p99 %6s ms   bare endpoint x%s %8s requests/s   p99 %6s ms   %s errors   (%s; load %s)\n' \
    "$name" "$s_rps" "$s_p99" "$count" "$b_rps" "$b_p99" "$s_err" "$busy" "$load_avg"
  echo "$round|$name|$s_rps|$s_p99|$s_err|$b_rps|$b_p99|$load_avg|$db_pct" >>"$work/results"
}

# An account to check: issued by a first login on the server at $1.
seed() {
  local login
  login=$(post "$1" '{"access_code":"","login_id":"null","ver":"1.0.0"}' | grep -o '"login_id":"[^"]*"' | cut -d'"' -f4)
  [ -n "$login" ] || { echo "no account issued by $1" >&2; exit 1; }
  printf '{"login_id":"%s","ver":"1.0.0"}' "$login" >"$work/body.json"
}

if [ "$only" != sqlite ]; then
  pg=$work/pg
  admin=$(taskset -c "$db_cores" .ci/postgres start "$pg")
  pg_port=$(sed -n 's/.*Port=\([0-9]*\).*/\1/p' <<<"$admin")
fi

echo "cores: load $load_cores, servers ${app_slots[*]:0:$most}, PostgreSQL $db_cores; $connections connections per instance; $slices slices of $seconds s per figure and reference"
printf '{"login_id":"bench","ver":"1.0.0"}' >"$work/body.json"
for round in $(seq "$rounds"); do
  echo "round $round"
  builds=("|$api_dll")
  [ -n "$before_dll" ] && builds+=(" before|$before_dll")
  for variant in "${builds[@]}"; do
    label=${variant%%|*}
    dll=${variant#*|}
    if [ "$only" != postgres ]; then
      start "${app_slots[0]}" bare0 "$bare_dll"
      bare_url=$started_url
      start "${app_slots[0]}" sqlite "$dll" --database "$work/api-$round${label// /-}.db"
      seed "$started_url"
      measure "SQLite$label x1" 1 "$bare_url" "$started_url"
      stop_all
    fi

    if [ "$only" != sqlite ]; then
      database="yokogao_load_$round${label// /_}"
      psql -q -h 127.0.0.1 -p "$pg_port" -U yokogao -d postgres -c "CREATE DATABASE $database" >/dev/null
      setting="${admin/Database=postgres/Database=$database}$db_options"
      for n in $instances; do
        urls=()
        for i in $(seq 0 $((n - 1))); do
          start "${app_slots[$i]}" "bare$i" "$bare_dll"
          urls+=("$started_url")
        done
        for i in $(seq 0 $((n - 1))); do
          start "${app_slots[$i]}" "postgres$i" "$dll" --database "$setting"
          urls+=("$started_url")
        done
        seed "${urls[$n]}"
        measure "PostgreSQL$label x$n" "$n" "${urls[@]}"
        stop_all
      done
    fi
  done
done

# Each figure over the rounds: min / median / max of the requests per second, of the 99th
# percentile, of the fraction of the bare endpoint measured in turns with it, and for several
# instances of the multiple of one instance of the same build in the same round.
echo
echo "over $rounds rounds: min / median / max"
awk -F'|' '
  { rps[$2, $1] = $3; p99[$2, $1] = $4; ref[$2, $1] = $6; load[$2, $1] = $8; if (!($2 in seen)) { seen[$2] = 1; order[++n] = $2 } if ($1 > rounds) rounds = $1 }
  function stat(values, k,   i, j, t) {
    for (i = 1; i <= k; i++) for (j = i + 1; j <= k; j++) if (values[j] < values[i]) { t = values[i]; values[i] = values[j]; values[j] = t }
    return sprintf("%s / %s / %s", values[1], (k % 2 ? values[(k + 1) / 2] : (values[k / 2] + values[k / 2 + 1]) / 2), values[k])
  }
  END {
    for (i = 1; i <= n; i++) {
      name = order[i]; k = 0; split(name, parts, " x"); count = parts[2]
      lo = ""; hi = ""
      for (r = 1; r <= rounds; r++) if ((name, r) in rps) { k++; a[k] = rps[name, r]; b[k] = p99[name, r]
        if (lo == "" || load[name, r] + 0 < lo + 0) lo = load[name, r]; if (hi == "" || load[name, r] + 0 > hi + 0) hi = load[name, r]
        c[k] = sprintf("%.2f", rps[name, r] / ref[name, r]) + 0
        one = (parts[1] " x1", r) in rps ? rps[parts[1] " x1", r] : 0
        d[k] = one > 0 ? sprintf("%.2f", rps[name, r] / one) + 0 : 0 }
      printf "  %-22s %s requests/s   p99 %s ms   of the bare endpoint: %s", name, stat(a, k), stat(b, k), stat(c, k)
      if (count > 1) printf "   of one instance: %s", stat(d, k)
      printf "   (load %s-%s)\n", lo, hi
    }
  }' "$work/results"
