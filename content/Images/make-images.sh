#!/usr/bin/env bash
# Draws the launch screen's pictures with ImageMagick 6. The PNGs are committed; run this only to
# change them: bash content/Images/make-images.sh
set -euo pipefail
cd "$(dirname "$0")"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Background, 540 x 960 (the screen scales it to 1080 x 1920): night sky, stars, a moon glow, hills.
convert -size 540x960 gradient:'#0a1430'-'#3b2350' "$work/sky.png"
convert -size 540x960 xc:black -seed 7 +noise Random -channel G -separate +channel \
  -threshold 99.75% -blur 0x0.6 -level 0,60% "$work/stars.png"
convert -size 540x960 xc:none -fill '#ffe9b855' -draw 'circle 390,300 390,470' -blur 0x60 "$work/glow.png"
convert -size 540x960 xc:none -fill '#f7e7c2' -draw 'circle 390,300 390,338' -blur 0x1.5 "$work/moon.png"
convert -size 540x960 xc:none \
  -fill '#2a1f4a' -draw 'polygon 0,700 80,610 150,660 240,560 330,650 420,590 540,680 540,960 0,960' \
  -fill '#1c1836' -draw 'polygon 0,780 110,700 200,760 300,690 400,750 470,710 540,760 540,960 0,960' \
  -fill '#120f24' -draw 'polygon 0,860 130,810 260,850 380,800 540,840 540,960 0,960' "$work/hills.png"
convert "$work/sky.png" \( "$work/stars.png" -alpha copy -fill white -colorize 100% \) -composite \
  "$work/glow.png" -composite "$work/moon.png" -composite "$work/hills.png" -composite \
  -define png:bit-depth=8 PNG32:background.png

# Title images, 900 x 360, transparent: gold lettering with a dark edge and a soft shadow.
title() { # out font size main subtitle
  convert -size 900x360 gradient:'#fff6cf'-'#d08a1c' "$work/gold.png"
  convert -size 900x360 xc:none -gravity center -font "$2" -pointsize "$3" \
    -stroke '#3b1e06' -strokewidth 14 -fill '#3b1e06' -annotate +0-40 "$4" \
    -stroke none -tile "$work/gold.png" -annotate +0-40 "$4" \
    +tile -font DejaVu-Serif-Bold -pointsize 46 -kerning 12 -fill '#f3e6c4' -annotate +0+112 "$5" \
    "$work/text.png"
  convert "$work/text.png" \( +clone -background black -shadow 70x10+0+10 \) +swap \
    -background none -layers merge +repage -gravity center -extent 900x360 \
    -define png:bit-depth=8 PNG32:"$1"
}
title title_cn.png Noto-Serif-CJK-SC-Bold 180 '墨武传说' 'MORVU'
title title_tw.png Noto-Serif-CJK-TC-Bold 180 '墨武傳說' 'MORVU'
title title_en.png DejaVu-Serif-Bold 170 'MORVU' 'LEGENDS OF THE TIDE'

# The sample game's logo in the start bundle, 256 x 256 (drawn at 300 x 300 reference units): a disc
# with a warm radial gradient and three bars, its edge anti-aliased. The pixels around the disc keep
# the edge's colour at no opacity, so that bilinear filtering blends no white fringe into the edge.
convert -size 256x256 -define gradient:center=128,128 -define gradient:radii=107,107 radial-gradient:'#fabe5e'-'#fa7880' \
  -fill '#281e46' -draw 'rectangle 64,59 95,186' -draw 'rectangle 112,75 143,186' -draw 'rectangle 160,59 191,186' \
  \( -size 256x256 xc:black -fill white -draw 'circle 128,128 128,21' \) -alpha off -compose CopyOpacity -composite \
  -define png:bit-depth=8 PNG32:../Launch/textures/logo.png
