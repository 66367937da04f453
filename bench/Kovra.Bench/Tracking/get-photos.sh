#!/usr/bin/env bash
# Unpacks the real-photograph suite's pictures from two Debian packages into DIR (nothing is installed):
# scikit-image's sample data (python3-skimage; CC0 or public domain, see each picture's note in
# skimage/data/_fetchers.py) and OpenCV's sample data (opencv-doc; Apache-2.0 / BSD-3-Clause per its
# copyright file). Usage: get-photos.sh [DIR]   (default: ~/.cache/kovra-photos)
set -euo pipefail
dir=${1:-${XDG_CACHE_HOME:-$HOME/.cache}/kovra-photos}
work=$(mktemp -d)
chmod a+rwx "$work"
trap 'rm -rf "$work"' EXIT
(cd "$work" && apt-get download python3-skimage opencv-doc >/dev/null)
for deb in "$work"/*.deb; do dpkg-deb -x "$deb" "$work/x"; done
mkdir -p "$dir"
sk="$work/x/usr/lib/python3/dist-packages/skimage/data"
cv="$work/x/usr/share/doc/opencv-doc/examples/data"
for f in astronaut.png camera.png chelsea.png coffee.png rocket.jpg hubble_deep_field.jpg text.png brick.png grass.png \
         gravel.png coins.png ihc.png retina.jpg clock_motion.png; do cp "$sk/$f" "$dir/"; done
cp "$sk/_fetchers.py" "$dir/skimage-notes.py"
for f in baboon.jpg fruits.jpg building.jpg graf1.png leuvenA.jpg butterfly.jpg home.jpg starry_night.jpg squirrel_cls.jpg \
         aero1.jpg sudoku.png imageTextN.png smarties.png stuff.jpg; do cp "$cv/$f" "$dir/"; done
cp "$work/x/usr/share/doc/python3-skimage/copyright" "$dir/copyright-skimage"
cp "$work/x/usr/share/doc/opencv-doc/copyright" "$dir/copyright-opencv"
echo "$dir"
