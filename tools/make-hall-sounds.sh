#!/usr/bin/env bash
# Makes the hall's sounds from nothing but sox's synthesiser, so they are ours to ship.
# Run it again after changing a line; the outputs are committed in samples/hall/Sounds (this
# script stays outside the hall's folder, so it is not packed into the hall's bundles).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../samples/hall/Sounds"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
R=44100

# Background music: four bars of soft chords (C, Am, F, G) over a bass note, 12 s, made to loop.
bar() { # name root third fifth bass
  sox -n -r $R -c 1 "$tmp/$1.wav" synth 3 sine "$2" sine "$3" sine "$4" triangle "$5" \
    remix - gain -n -9 fade q 0.05 3 0.4
}
bar b1 C4 E4 G4 C3
bar b2 A3 C4 E4 A2
bar b3 F3 A3 C4 F2
bar b4 G3 B3 D4 G2
sox "$tmp/b1.wav" "$tmp/b2.wav" "$tmp/b3.wav" "$tmp/b4.wav" -C 3 music.ogg

# Button click: a 40 ms blip that falls from 1.8 kHz to 900 Hz.
sox -n -r $R -c 1 -b 16 click.wav synth 0.04 sine 1800:900 gain -n -3 fade h 0 0.04 0.03

# Coin: one bright 1568 Hz ring (G6) that dies away over 0.35 s.
sox -n -r $R -c 1 -b 16 coin.wav synth 0.35 sine 1568 gain -n -3 fade q 0.003 0.35 0.3

# Win: a rising arpeggio C5 E5 G5 C6, 0.12 s a note, the last one held.
for n in C5 E5 G5; do sox -n -r $R -c 1 "$tmp/$n.wav" synth 0.12 sine $n fade q 0.005 0.12 0.03; done
sox -n -r $R -c 1 "$tmp/C6.wav" synth 0.5 sine C6 fade q 0.005 0.5 0.35
sox "$tmp/C5.wav" "$tmp/E5.wav" "$tmp/G5.wav" "$tmp/C6.wav" -b 16 win.wav gain -n -3
