#!/usr/bin/env bash
# Takes the screenshots in this folder: each screen in the 540 x 960 window, under a virtual
# display when there is none. Panels and items are shown with --preview (sample texts from the
# Text table, sample pictures from the first table rows); the board comes from --play-level.
# Usage: docs/screens/make-screens.sh [artifacts folder]   (default /tmp/lirrabel-screens)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
art="${1:-/tmp/lirrabel-screens}"
out="$PWD/docs/screens"
dotnet build src/Desktop --artifacts-path "$art" -v q -nologo >/dev/null
exe="$art/bin/Lirrabel.Desktop/debug/Lirrabel.Desktop.dll"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# shoot NAME "SCRIPT LINES" OPTIONS...: one run, its script's last screenshot saved as NAME.png
shoot() {
    local name="$1" lines="$2"
    shift 2
    printf '%b' "$lines" > "$work/$name.txt"
    local run=(dotnet "$exe" --window 540x960 --data-dir "$work/data-$name" --log "$work/$name.log" --script "$work/$name.txt" "$@")
    if [ -z "${DISPLAY:-}" ]; then
        LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}" >/dev/null 2>&1
    else
        "${run[@]}" >/dev/null 2>&1
    fi
    [ -s "$out/$name.png" ] && echo "docs/screens/$name.png" || { echo "no screenshot for $name (see $work/$name.log)" >&2; return 1; }
}
still() { printf '%s screenshot %s/%s.png\n%s quit\n' "$2" "$out" "$1" "$(($2 + 5))"; }

shoot home "$(still home 400)"
shoot gaming "$(still gaming 900)" --play-level 10001
# The pause panel over the running level: a tap on the board's menu button (top left).
shoot pause "880 click 85 90\n$(still pause 980)" --play-level 10001
for panel in level_panel balance_panel level_setting_panel shop_panel style_panel language_panel \
             normal_window_two_panel fail_video_panel get_free_coin_panel incentive_video_panel \
             collection_compose_panel guide_panel; do
    shoot "${panel%_panel}" "$(still "${panel%_panel}" 500)" --preview "$panel"
done
