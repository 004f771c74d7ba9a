#!/usr/bin/env bash
# Takes the screenshot set of docs/screens/: every screen and panel at 9:16 and 9:21, and play in each mode.
# (The battle shots play an in-process opponent; docs/battle-*.png come from two real windows.)
# usage: tools/screens.sh [OUT_DIR]   (needs a display: run it under xvfb-run -a)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-docs/screens}
mkdir -p "$out"
dotnet build src/Brickvolley.Desktop -c Release -v q >/dev/null
game=src/Brickvolley.Desktop/bin/Release/net10.0/Brickvolley.Desktop
profile=$(mktemp -d)
trap 'rm -rf "$profile"' EXIT

# name | screen | frames | pointer script with positions in the 720 × 1280 design frame (from its centre) | options
shots=(
  "intro|INTRO|60||"
  "more|MORE|90||"
  "title-daily|TITLE|90||"
  "title|TITLE|150|60:down:0,-375;62:up:0,-375|"
  "stage-select|STAGE|90||"
  "stage-locked|STAGE|75|60:down:74,60;62:up:74,60|"
  "game-aim|GAME|90|50:down:0,-243;80:move:94,-128|--stage 12"
  "game-volley|GAME|150|50:down:0,-243;80:move:94,-128;85:up:94,-128|--stage 12"
  "game-pause|GAME:pause|90||"
  "game-continue|GAME:continue|120||"
  "game-fail|GAME:fail|120||"
  "game-clear|GAME:clear|160||"
  "game-review|GAME:review|90||"
  "game-shop|GAME:shop|90||"
  "classic|CLASSIC|200|50:down:0,-243;80:move:-65,-128;85:up:-65,-128|"
  "oneshot|ONESHOT|200|50:down:0,-243;80:move:43,-128;85:up:43,-128|"
  "battle-search|MULTI:search|120||"
  "battle-play|MULTI:play|240||"
  "battle-result|MULTI:result|240||"
  "signin|TITLE:signin|60||--offline"
  "leaderboards|TITLE:ranks|60||--offline"
  "leaderboards-around|TITLE:around|60||--offline"
  "achievements|TITLE:medals|60||--offline"
  "save-picker|TITLE:saves|60||--offline"
  "account|TITLE:account|60||--offline"
  "ad-interstitial|ADS|120||"
  "ad-video|ADS_VIDEO|240||"
  "ad-banner|ADS_BANNER|120||"
)
for shape in "9x16:540x960" "9x21:450x1050"; do
  tag=${shape%%:*}; size=${shape#*:}
  for s in "${shots[@]}"; do
    IFS='|' read -r name screen frames script extra <<<"$s"
    w=${size%x*}; h=${size#*x}
    args=()
    if [ -n "$script" ]; then
      # Design units to pixels of this window: the screens shrink the design until its width fits.
      px=$(echo "$script" | tr ';' '\n' | awk -F'[:,]' -v w="$w" -v h="$h" \
        '{ k = (w / h * 1280 / 720 < 1 ? w / h * 1280 / 720 : 1) * h / 1280;
           printf "%s%s:%s:%d,%d", (NR > 1 ? ";" : ""), $1, $2, w / 2 + $3 * k, h / 2 + $4 * k }')
      args+=(--pointer "$px")
    fi
    # Each shot starts from the same fresh profile, so the daily reward and the first stage look the same.
    rm -rf "${profile:?}"/*
    # shellcheck disable=SC2086
    "$game" --data "$profile" --seed 7 --size "$size" --screen "$screen" --frames "$frames" "${args[@]}" $extra \
      --screenshot "$out/$name-$tag.png" >/dev/null 2>&1 || echo "failed: $name $tag" >&2
  done
done
echo "screenshots in $out"
