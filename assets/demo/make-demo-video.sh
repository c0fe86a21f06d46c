#!/bin/sh
# Makes the demo video the harbour poster's metadata names: six seconds of a slowly turning evening sky with
# the festival's title, 480 x 270 H.264, with a soft two-note chime each second (AAC). Needs ffmpeg (with
# libx264 and libfreetype) and the DejaVu fonts.
# Run from anywhere: ./assets/demo/make-demo-video.sh
set -eu
cd "$(dirname "$0")"
font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
ffmpeg -nostdin -v error -y \
  -f lavfi -i "gradients=s=480x270:r=30:d=6:c0=0x1b2440:c1=0x6a3d7a:c2=0xf2994a:c3=0x1b2440:nb_colors=4:speed=0.02:seed=7" \
  -f lavfi -i "sine=f=660:d=6,volume='0.3*exp(-6*mod(t,1))':eval=frame" \
  -f lavfi -i "sine=f=990:d=6,volume='0.2*exp(-6*mod(t+0.5,1))':eval=frame" \
  -filter_complex "[0:v]drawtext=fontfile=$font:text='Harbour Lights':fontcolor=0xfff3c4:fontsize=44:x=(w-text_w)/2:y=h*0.38,drawtext=fontfile=$font:text='%{eif\:6-t\:d}':fontcolor=0xfff3c4@0.8:fontsize=28:x=(w-text_w)/2:y=h*0.62[v];[1:a][2:a]amix=inputs=2:normalize=0[a]" \
  -map "[v]" -map "[a]" -c:v libx264 -preset slow -crf 30 -pix_fmt yuv420p -c:a aac -b:a 64k -movflags +faststart \
  harbour-evening.mp4
