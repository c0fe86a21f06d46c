#!/bin/sh
# Makes the demo pictures the demo targets' metadata names: a picture card for the map poster and an
# animated GIF of lanterns for the harbour poster. Needs ImageMagick and the DejaVu fonts.
# Run from anywhere: ./assets/demo/make-demo-media.sh
set -eu
cd "$(dirname "$0")"
font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
serif=/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf

# A 480 x 360 card: parchment, a route line with its stops, a title.
convert -size 480x360 gradient:'#f7ecd0-#e8d3a6' \
  -stroke "#2a2940" -strokewidth 6 -fill none -draw "line 40,300 120,250 line 120,250 200,270 line 200,270 280,190 line 280,190 360,210 line 360,210 440,120" \
  -stroke none -fill '#c0392b' \
  -draw "circle 40,300 50,300" -draw "circle 200,270 210,270" -draw "circle 360,210 370,210" -draw "circle 440,120 450,120" \
  -fill '#2a2940' -font "$font" -pointsize 34 -annotate +30+60 'Old Town walk' \
  -font "$serif" -pointsize 20 -annotate +30+95 'Market Cross to the river, 2 hours' \
  -strip old-town-walk.png

# Twelve frames of three lanterns swelling and fading in turn, 240 x 240, looping.
frames=""
i=0
while [ $i -lt 12 ]; do
  draw=""
  for n in 0 1 2; do
    phase=$(( (i + n * 4) % 12 ))
    glow=$(( phase < 6 ? phase : 12 - phase ))
    r=$(( 18 + glow * 3 ))
    cx=$(( 50 + n * 70 ))
    draw="$draw fill '#ffb347' circle $cx,120 $((cx + r)),120 fill '#fff3c4' circle $cx,120 $((cx + r / 3)),120"
  done
  convert -size 240x240 xc:'#1b2440' -stroke none -draw "$draw" -fill '#e8e8f0' -font "$font" -pointsize 22 \
    -annotate +48+215 'Harbour Lights' "lantern-$i.png"
  frames="$frames lantern-$i.png"
  i=$((i + 1))
done
convert -delay 10 -loop 0 $frames -layers Optimize harbour-lanterns.gif
rm -f $frames
