#!/bin/sh
# Makes the house adverts in this folder with ffmpeg alone: its lavfi colour, gradient and test
# sources, drawn boxes and text set in the committed NanumGothic face (../fonts). Run it again after
# changing a recipe; the output is the same for the same ffmpeg.
#   apt-get install -y ffmpeg
#   board-*.png / .jpg   pictures for the arena's advert boards (1024x256)
#   board-video.mp4      the boards' short looping video (4 s, 512x128, 25 frames a second)
#   interstitial-*.png   full-screen adverts shown over the lobby (1280x720)
set -eu
cd "$(dirname "$0")"
command -v ffmpeg >/dev/null || { echo "ffmpeg is missing (apt-get install -y ffmpeg)" >&2; exit 1; }
font=../fonts/NanumGothic.ttf
# Han is set in the fallback face, as the game's text renderer does.
han=../fonts/DroidSansFallbackFull.ttf
ff="ffmpeg -hide_banner -loglevel error -y"

# text SIZE COLOUR X Y TEXT [FONT]: a drawtext filter, in the house face unless another is named.
text() {
    printf "drawtext=fontfile=%s:fontsize=%s:fontcolor=%s:x=%s:y=%s:text='%s'" "${6:-$font}" "$1" "$2" "$3" "$4" "$5"
}

# picture NAME SIZE BACKGROUND FILTERS: one frame of a colour source with the filters drawn on it.
picture() {
    $ff -f lavfi -i "color=c=$3:s=$2:d=1" -vf "$4" -frames:v 1 "$1"
}

picture board-1.png 1024x256 0x0b2a5b "\
drawbox=x=0:y=0:w=iw:h=ih:color=0xf2b705:t=10,\
drawbox=x=40:y=60:w=136:h=136:color=0xd62828:t=fill,\
drawbox=x=70:y=90:w=22:h=22:color=0x1b1b1b:t=fill,drawbox=x=118:y=82:w=22:h=22:color=0x1b1b1b:t=fill,\
$(text 84 white 220 44 'STRIKE LANES'),\
$(text 40 0xf2b705 224 150 'Open every night  ·  Leagues welcome')"

picture board-2.jpg 1024x256 0x1d6f42 "\
drawbox=x=0:y=0:w=iw:h=ih:color=white:t=8,\
drawbox=x=0:y=196:w=iw:h=60:color=0x0f3d24:t=fill,\
$(text 88 white 48 40 'Fresh Lane Cola'),\
$(text 38 0xc8f7d8 52 205 'Cold at the counter  ·  시원한 콜라  ·'),\
$(text 38 0xc8f7d8 '(w-text_w-52)' 207 '冰镇可乐' "$han")"

picture board-3.png 1024x256 0x5b0b4a "\
drawbox=x=0:y=0:w=iw:h=ih:color=0x00d0ff:t=10,\
$(text 78 white 48 48 'Pin Palace Pro Shop'),\
$(text 40 0x00d0ff 52 160 'Balls drilled while you wait')"

for n in 1 2; do
    if [ "$n" = 1 ]; then bg=0x10224a accent=0xf2b705 title='Bowl a Perfect Game' line='Twelve strikes in a row  ·  300'
    else bg=0x3a0d2e accent=0x00d0ff title='Pin Palace Pro Shop' line='New balls every week  ·  Ask at the desk'; fi
    picture "interstitial-$n.png" 1280x720 "$bg" "\
drawbox=x=0:y=0:w=iw:h=ih:color=$accent:t=16,\
drawbox=x=120:y=430:w=1040:h=8:color=$accent:t=fill,\
$(text 96 white '(w-text_w)/2' 200 "$title"),\
$(text 48 "$accent" '(w-text_w)/2' 480 "$line"),\
$(text 32 0xbbbbbb '(w/2-text_w+40)' 600 'House advert  ·  광고  ·'),\
$(text 32 0xbbbbbb '(w/2+52)' 602 '广告' "$han")"
done

# The video: a bar sweeping across under a blinking title, over a moving test pattern.
$ff -f lavfi -i "testsrc2=s=512x128:r=25:d=4" -vf "\
drawbox=x=0:y=0:w=iw:h=ih:color=0x0b2a5b@0.75:t=fill,\
drawbox=x='mod(t*160,iw+120)-120':y=96:w=120:h=20:color=0xf2b705:t=fill,\
$(text 44 white 20 24 'STRIKE LANES'),\
drawtext=fontfile=$font:fontsize=30:fontcolor=0xf2b705:x=330:y=34:text='LIVE':enable='lt(mod(t,1),0.6)'" \
    -c:v libx264 -preset veryslow -crf 30 -pix_fmt yuv420p -g 25 -movflags +faststart -an board-video.mp4
echo "adverts made in $(pwd)"
