#!/bin/sh
# Runs bench words of this tree and of earlier commits in turn, round after round, so they are
# measured side by side while the machine's speed drifts:
#
#   bench/against-commit.sh COMMIT[,COMMIT...] [ROUNDS] [WORD ...]      (default: 3 rounds of "frames start")
#
# Each commit is unpacked into a temporary folder and built there with its own bench, so each side
# runs the bench as that commit wrote it (before fca07b6 the frame bench reached its board without
# going through home, on a game with the tutorial still to do).
set -eu
[ $# -ge 1 ] || { echo "usage: bench/against-commit.sh COMMIT[,COMMIT...] [ROUNDS] [WORD ...]" >&2; exit 2; }
commits=$(echo "$1" | tr ',' ' '); shift
rounds=3
if [ $# -ge 1 ]; then rounds=$1; shift; fi
[ $# -ge 1 ] || set -- frames start
here=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/cubelore-against-XXXXXX")
trap 'rm -rf "$work"' EXIT
dotnet build -c Release "$here/bench/Cubelore.Bench" >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
for commit in $commits; do
    mkdir "$work/$commit"
    git -C "$here" archive "$commit" | tar -x -C "$work/$commit"
    dotnet build -c Release "$work/$commit/bench/Cubelore.Bench" >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
done
round=1
while [ "$round" -le "$rounds" ]; do
    for word in "$@"; do
        for side in this $commits; do
            tree=$here; [ "$side" = this ] || tree=$work/$side
            echo "## round $round, $word, $side"
            (cd "$tree" && bench/Cubelore.Bench/bin/Release/net10.0/Cubelore.Bench "$word")
        done
    done
    round=$((round + 1))
done
