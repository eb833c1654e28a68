#!/bin/sh
# Copies the game's fonts and their licences from the Debian packages:
#   fonts-nanum           NanumGothic (Latin + Hangul), SIL Open Font License 1.1
#   fonts-droid-fallback  DroidSansFallbackFull (Han), Apache License 2.0
# The text renderer falls back from the first to the second per glyph.
# Needs: apt-get install -y fonts-nanum fonts-droid-fallback
set -eu
here=$(cd "$(dirname "$0")" && pwd)
cp /usr/share/fonts/truetype/nanum/NanumGothic.ttf "$here/NanumGothic.ttf"
cp /usr/share/doc/fonts-nanum/copyright "$here/NanumGothic.LICENSE.txt"
cp /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf "$here/DroidSansFallbackFull.ttf"
# The font's own copyright notice stays inside the font file; beside it goes the licence text.
{
  echo "DroidSansFallbackFull.ttf: copied unchanged from the Debian package fonts-droid-fallback."
  echo "Its copyright notice is kept in the font file itself."
  echo "Licensed under the Apache License, Version 2.0, whose text follows."
  echo
  cat /usr/share/common-licenses/Apache-2.0
} > "$here/DroidSansFallbackFull.LICENSE.txt"
echo "fonts copied to $here"
