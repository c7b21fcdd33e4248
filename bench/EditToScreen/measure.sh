#!/usr/bin/env bash
# Edit to screen: the seconds from saving a source file of the demo game to the restarted game in the development
# host's window, while `launchpad-pack dev --watch` publishes each save.
#
#   bench/EditToScreen/measure.sh [ROUNDS]        (5 rounds when not given; needs xvfb-run)
#
# The development host is built for a free loopback port into a scratch folder and keeps its data there, so it runs
# beside a developer's own host on 5080. Each round changes the title screen's subtitle in
# game/Game.Main/Screens/TitleScreen.cs (put back at the end) and waits for the host's "[StarCatch] started" of the
# restarted game; the game draws the new text in the frame after that line. Every line of the host and of dev is
# stamped when it arrives, so each round is split into its steps.
set -euo pipefail

repo=$(cd "$(dirname "$0")/../.." && pwd)
rounds=${1:-5}
work=$(mktemp -d "${TMPDIR:-/tmp}/edit-to-screen.XXXXXX")
source_file="$repo/game/Game.Main/Screens/TitleScreen.cs"
subtitle='Click the falling stars before they reach the ground.'
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
address="http://127.0.0.1:$port"
pids=()

cp "$source_file" "$work/TitleScreen.cs.orig"
finish() {
    for pid in "${pids[@]}"; do kill -- "-$pid" 2>/dev/null || true; done
    cp "$work/TitleScreen.cs.orig" "$source_file"
    echo "logs in $work"
}
trap finish EXIT

stamp() { while IFS= read -r line; do printf '%s %s\n' "$EPOCHREALTIME" "$line"; done; }
count() { grep -c -F -- "$2" "$1" || true; }
# The stamp of the Nth line of file $1 that holds $2, waiting for it up to a minute.
wait_line() {
    local file=$1 text=$2 nth=$3 deadline=$((SECONDS + 60))
    while [ "$(count "$file" "$text")" -lt "$nth" ]; do
        if [ $SECONDS -ge $deadline ]; then echo "no line $nth with '$text' in $file" >&2; exit 1; fi
        sleep 0.02
    done
    grep -F -- "$text" "$file" | sed -n "${nth}p" | cut -d' ' -f1
}

echo "building the development host for $address and the packer..."
dotnet build "$repo/tools/Launchpad.DevHost" -c Release --nologo -v quiet -p:UseArtifactsOutput=true -p:ArtifactsPath="$work/build" \
    -p:LauncherPlatformServer="$address" -p:LauncherContentServer="$address" -p:LauncherLogService="$address" > "$work/build.log"
dotnet build "$repo/tools/Launchpad.Packer" -c Release --nologo -v quiet >> "$work/build.log"
host_folder="$work/build/bin/Launchpad.DevHost/release"
data="$work/data/Launchpad/DevServer"

# Each in a process group of its own, so that the end takes down exactly what this script started.
XDG_DATA_HOME="$work/data" setsid xvfb-run -a dotnet "$host_folder/Launchpad.DevHost.dll" --frames 100000000 \
    > >(stamp > "$work/host.log") 2>&1 &
pids+=($!)
wait_line "$work/host.log" "[StarCatch] started" 1 > /dev/null

setsid dotnet "$repo/tools/Launchpad.Packer/bin/Release/net10.0/Launchpad.Packer.dll" dev --watch \
    --repo "$repo" --app "$host_folder" --data "$data" --backend "$address" > >(stamp > "$work/dev.log") 2>&1 &
pids+=($!)
wait_line "$work/dev.log" "watching" 1 > /dev/null
# The first round of dev publishes the repository's game over the shipped demo game; the host restarts once for it.
if [ "$(count "$work/dev.log" "now current")" -gt 0 ]; then wait_line "$work/host.log" "[StarCatch] started" 2 > /dev/null; fi
sleep 2

printf '%-6s %10s %10s %10s %10s\n' round published noticed started "" 
for round in $(seq 1 "$rounds"); do
    started=$(count "$work/host.log" "[StarCatch] started")
    published=$(count "$work/dev.log" "now current")
    noticed=$(count "$work/host.log" "Another release is current")
    python3 - "$source_file" "$subtitle" "$round" <<'EOF'
import re, sys
path, subtitle, round_ = sys.argv[1], sys.argv[2], sys.argv[3]
text = open(path, encoding="utf-8").read()
changed = re.sub(re.escape(subtitle[:-1]) + r'[^"]*"', f'{subtitle[:-1]} (edit {round_})."', text, count=1)
assert changed != text, "the subtitle is not in " + path
with open(path, "w", encoding="utf-8") as f:
    f.write(changed)
EOF
    saved=$EPOCHREALTIME
    t_published=$(wait_line "$work/dev.log" "now current" $((published + 1)))
    t_noticed=$(wait_line "$work/host.log" "Another release is current" $((noticed + 1)))
    t_started=$(wait_line "$work/host.log" "[StarCatch] started" $((started + 1)))
    python3 -c "import sys; s, p, n, t = map(float, sys.argv[2:]); print(f'{sys.argv[1]:<6} {p - s:9.2f}s {n - p:9.2f}s {t - n:9.2f}s {t - s:9.2f}s')" \
        "$round" "$saved" "$t_published" "$t_noticed" "$t_started"
    # A pause of no fixed length, so the saves do not fall into step with the host's questions.
    sleep "$(python3 -c 'import random; print(round(2 + 2 * random.random(), 2))')"
done
echo "published: save to the release (settle, build, pack, register); noticed: to the host's restart; started: to the new game; last: total"
