#!/bin/sh
# Makes the game's sound files in this folder from Debian tools: espeak-ng speaks the voices, sox
# shapes every other sound from tones and noise. Run it again after changing a recipe; the output
# is mono, 22.05 kHz, 16-bit, and sox runs in repeatable mode so the noise comes out the same.
#   apt-get install -y espeak-ng sox libsox-fmt-all
set -eu
cd "$(dirname "$0")"
command -v sox >/dev/null || { echo "sox is missing (apt-get install -y sox)" >&2; exit 1; }
command -v espeak-ng >/dev/null || { echo "espeak-ng is missing (apt-get install -y espeak-ng)" >&2; exit 1; }

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
RATE=22050
OUT="-r $RATE -c 1 -b 16"

# synth NAME SECONDS SYNTH-AND-EFFECTS...: a clip from sox's generators.
synth() {
    name=$1; shift
    seconds=$1; shift
    sox -R -n $OUT "$tmp/$name.wav" synth "$seconds" "$@"
}

# finish SOURCE TARGET: trim leading silence, normalise, write the committed file.
finish() {
    sox -R "$1" $OUT "$2" silence 1 0.005 0.5% norm -1
}

# say TEXT TARGET [PITCH] [SPEED]: a spoken clip.
say() {
    espeak-ng -v en-us -p "${3:-50}" -s "${4:-160}" -w "$tmp/say.wav" "$1"
    sox -R "$tmp/say.wav" $OUT "$tmp/say2.wav" highpass 120 silence 1 0.01 1% reverse silence 1 0.01 1% reverse
    finish "$tmp/say2.wav" "$2"
}

# clatter TARGET COUNT SPREAD BRIGHTNESS: wooden knocks scattered over SPREAD seconds.
clatter() {
    target=$1 count=$2 spread=$3 centre=$4
    inputs=""
    i=0
    while [ "$i" -lt "$count" ]; do
        # Offsets and pitches from a fixed sequence so every run gives the same clatter.
        offset=$(awk -v i="$i" -v n="$count" -v s="$spread" 'BEGIN { srand(i * 7 + n); printf "%.3f", s * (i / n) * (i / n) + rand() * 0.03 }')
        freq=$(awk -v i="$i" -v c="$centre" 'BEGIN { srand(i * 13 + 5); printf "%d", c * (0.7 + rand() * 0.6) }')
        synth "knock$i" 0.09 whitenoise bandpass "$freq" 500 fade q 0.001 0.09 0.085 pad "$offset"
        sox -R "$tmp/knock$i.wav" "$tmp/knockv$i.wav" vol "$(awk -v i="$i" 'BEGIN { srand(i + 99); printf "%.2f", 0.5 + rand() * 0.5 }')"
        inputs="$inputs $tmp/knockv$i.wav"
        i=$((i + 1))
    done
    # shellcheck disable=SC2086
    sox -R -m $inputs $OUT "$target"
}

# ---- Count voices, one to nine ----
n=1
for word in one two three four five six seven eight nine; do
    say "$word" "count$n.wav"
    n=$((n + 1))
done

# ---- Interface ----
synth focus 0.05 sine 1400 fade q 0.002 0.05 0.04 vol 0.5
finish "$tmp/focus.wav" focus.wav
synth click 0.07 square 900 fade q 0.001 0.07 0.06 lowpass 3000 vol 0.5
finish "$tmp/click.wav" click.wav
synth select 0.16 sine 660:1320 fade q 0.005 0.16 0.1 vol 0.6
finish "$tmp/select.wav" select.wav
synth fail 0.32 square 180:120 fade q 0.005 0.32 0.2 lowpass 1200
finish "$tmp/fail.wav" fail.wav
synth button_count 0.12 sine 880 fade q 0.002 0.12 0.1
finish "$tmp/button_count.wav" button_count.wav
synth error1 0.14 square 220 fade q 0.002 0.14 0.03 lowpass 1500
synth error2 0.2 square 180 fade q 0.002 0.2 0.05 lowpass 1500 pad 0.2
sox -R -m "$tmp/error1.wav" "$tmp/error2.wav" "$tmp/error.wav"
finish "$tmp/error.wav" error.wav

# ---- Lane ----
# Strike: a thump, a hard crash of many knocks and the rattle of pins settling.
synth thump 0.4 sine 70:40 fade q 0.002 0.4 0.35
clatter "$tmp/crash.wav" 22 0.7 1800
synth hiss 1.2 pinknoise highpass 1500 fade q 0.005 1.2 1.1 vol 0.25
sox -R -m "$tmp/thump.wav" "$tmp/crash.wav" "$tmp/hiss.wav" "$tmp/strike1.wav"
finish "$tmp/strike1.wav" strike1.wav
say "Strike!" "$tmp/strike_voice.wav" 60 150
sox -R "$tmp/strike_voice.wav" "$tmp/strike_voice_late.wav" pad 0.55
sox -R -m strike1.wav "$tmp/strike_voice_late.wav" "$tmp/strike2.wav"
finish "$tmp/strike2.wav" strike2.wav

# Pin clatter: a few knocks close together.
clatter "$tmp/pin1.wav" 5 0.25 2200
finish "$tmp/pin1.wav" pin1.wav
clatter "$tmp/pin2.wav" 8 0.4 1700
finish "$tmp/pin2.wav" pin2.wav

# The ball landing and rolling: a low thud over a rumble.
synth land 0.12 sine 90:60 fade q 0.002 0.12 0.1
synth rumble 0.4 brownnoise lowpass 300 fade q 0.02 0.4 0.3 vol 0.6
sox -R -m "$tmp/land.wav" "$tmp/rumble.wav" "$tmp/ball_touch.wav"
finish "$tmp/ball_touch.wav" ball_touch.wav

# Nothing down: a hollow rumble fading into the pit; the gutter version rattles in the channel.
synth miss 0.7 brownnoise lowpass 400 tremolo 9 30 fade q 0.05 0.7 0.5
finish "$tmp/miss.wav" miss.wav
synth gutter 0.9 brownnoise bandpass 350 200 tremolo 14 50 fade q 0.03 0.9 0.6
synth gutter_ring 0.9 sine 210 fade q 0.03 0.9 0.8 vol 0.15
sox -R -m "$tmp/gutter.wav" "$tmp/gutter_ring.wav" "$tmp/gutter2.wav"
finish "$tmp/gutter2.wav" gutter.wav

# The crowd's "ohh": three voices sliding down a vowel's formants.
for v in 1 2 3; do
    f0=$((110 + v * 23))
    synth "ohh$v" 1.0 sawtooth "$f0:$((f0 - 35))" bandpass 500 150 bandpass 800 300 tremolo 5 15 fade q 0.15 1.0 0.5
done
sox -R -m "$tmp/ohh1.wav" "$tmp/ohh2.wav" "$tmp/ohh3.wav" "$tmp/ohh.wav"
finish "$tmp/ohh.wav" ohh.wav

# The crowd's cheer after a strike: band-limited noise that swells and falls, with a whistle.
synth cheer 1.6 pinknoise bandpass 1200 900 tremolo 11 35 fade q 0.2 1.6 0.9
synth whistle 0.5 sine 2200:2600 fade q 0.03 0.5 0.2 vol 0.2 pad 0.3
sox -R -m "$tmp/cheer.wav" "$tmp/whistle.wav" "$tmp/cheer2.wav"
finish "$tmp/cheer2.wav" cheer.wav

# A new frame: a short rising fanfare.
synth s1 0.14 square 523 fade q 0.005 0.14 0.05 lowpass 2500
synth s2 0.14 square 659 fade q 0.005 0.14 0.05 lowpass 2500 pad 0.14
synth s3 0.36 square 784 fade q 0.005 0.36 0.25 lowpass 2500 pad 0.28
sox -R -m "$tmp/s1.wav" "$tmp/s2.wav" "$tmp/s3.wav" "$tmp/start.wav"
finish "$tmp/start.wav" start.wav

# The fire ball's blast: a deep boom, a crack and a long roar.
synth boom 1.6 sine 55:30 fade q 0.002 1.6 1.4
synth crack 0.25 whitenoise fade q 0.001 0.25 0.22
synth roar 1.8 brownnoise lowpass 700 fade q 0.01 1.8 1.6
sox -R -m "$tmp/boom.wav" "$tmp/crack.wav" "$tmp/roar.wav" "$tmp/explosion.wav"
finish "$tmp/explosion.wav" explosion.wav

# A ball put in the hand: a soft thock.
synth ball_catch 0.15 sine 150:80 fade q 0.002 0.15 0.13
finish "$tmp/ball_catch.wav" ball_catch.wav

# A ball rolling up into the return and knocking the others.
synth ret 0.9 brownnoise lowpass 250 fade q 0.2 0.9 0.3
synth knockr 0.08 whitenoise bandpass 900 300 fade q 0.001 0.08 0.07 pad 0.85
sox -R -m "$tmp/ret.wav" "$tmp/knockr.wav" "$tmp/ball_create.wav"
finish "$tmp/ball_create.wav" ball_create.wav

# ---- Music: a 32 s loop, 16 bars of a relaxed four-chord groove at 120 bpm ----
bar=2
set -- "A2 C4 E4 A4" "F2 A3 C4 F4" "C3 E4 G4 C5" "G2 B3 D4 G4"
i=0
bars=""
for round in 1 2 3 4; do
    for chord in "$@"; do
        notes=$chord
        bass=${notes%% *}
        pads=${notes#* }
        # Pads: the chord, soft and swelling over the bar.
        sox -R -n $OUT "$tmp/pad$i.wav" synth $bar pl $(echo $pads | awk '{print $1}') pl $(echo $pads | awk '{print $2}') pl $(echo $pads | awk '{print $3}') \
            vol 0.3 lowpass 1800 fade q 0.3 $bar 0.6 remix -
        # Bass on the beats one and three.
        sox -R -n $OUT "$tmp/b1_$i.wav" synth 0.45 square "$bass" vol 0.5 lowpass 500 fade q 0.005 0.45 0.3
        sox -R "$tmp/b1_$i.wav" "$tmp/b2_$i.wav" pad 1 0
        # A soft hat on every half beat and a kick on every beat.
        sox -R -n $OUT "$tmp/hat.wav" synth 0.05 whitenoise vol 0.12 highpass 6000 fade q 0.001 0.05 0.045
        sox -R -n $OUT "$tmp/kick.wav" synth 0.2 sine 110:45 fade q 0.001 0.2 0.18 vol 0.6
        drums=""
        for step in 0 1 2 3 4 5 6 7; do
            t=$(awk -v s="$step" 'BEGIN { printf "%.2f", s * 0.25 }')
            sox -R "$tmp/hat.wav" "$tmp/h_${i}_$step.wav" pad "$t"
            drums="$drums $tmp/h_${i}_$step.wav"
        done
        for beat in 0 1 2 3; do
            t=$(awk -v s="$beat" 'BEGIN { printf "%.2f", s * 0.5 }')
            sox -R "$tmp/kick.wav" "$tmp/k_${i}_$beat.wav" pad "$t"
            drums="$drums $tmp/k_${i}_$beat.wav"
        done
        # shellcheck disable=SC2086
        sox -R -m "$tmp/pad$i.wav" "$tmp/b1_$i.wav" "$tmp/b2_$i.wav" $drums "$tmp/mix$i.wav" trim 0 $bar
        bars="$bars $tmp/mix$i.wav"
        i=$((i + 1))
    done
done
# shellcheck disable=SC2086
sox -R $bars $OUT "$tmp/music.wav" norm -3
rm -f music.ogg music.wav
if sox -R "$tmp/music.wav" -C 3 music.ogg 2>/dev/null; then
    echo "music.ogg written"
else
    # No Vorbis writer here: a short loop as WAV instead.
    sox -R "$tmp/music.wav" $OUT music.wav trim 0 16
    echo "music.wav written (no OGG writer)"
fi
echo "sounds written to $(pwd)"
