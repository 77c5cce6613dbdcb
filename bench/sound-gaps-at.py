#!/usr/bin/env python3
"""Lists where a recording of the game falls silent: every run of digital silence of --min-ms or more between
the first and the last sound, as seconds from the first sound, so the gaps can be lined up with the game's log
(the sound output's "ran dry at ... s of sound", the music's changes).
usage: sound-gaps-at.py REC.wav [--min-ms 5] [--level 1e-4]"""
import array, json, sys, wave

def main():
    args = sys.argv[1:]
    if not args: raise SystemExit(__doc__)
    min_ms = float(args[args.index('--min-ms') + 1]) if '--min-ms' in args else 5.0
    level = float(args[args.index('--level') + 1]) if '--level' in args else 1e-4
    with open(args[0], 'rb') as f: data = f.read()
    # parec leaves the sizes unwritten when stopped: read the samples after the data tag.
    at = data.index(b'data') + 8
    with wave.open(args[0], 'rb') as w: ch, width, rate = w.getnchannels(), w.getsampwidth(), w.getframerate()
    if width != 2: raise SystemExit("record 16-bit")
    raw = data[at:]
    s = array.array('h'); s.frombytes(raw[:len(raw) - len(raw) % (2 * ch)])
    limit = level * 32768
    loud = [max(abs(s[i + c]) for c in range(ch)) > limit for i in range(0, len(s), ch)]
    first = loud.index(True); last = len(loud) - 1 - loud[::-1].index(True)
    gaps, run = [], 0
    for i in range(first, last + 1):
        if not loud[i]: run += 1
        else:
            if run * 1000.0 / rate >= min_ms: gaps.append(((i - run - first) / rate, run * 1000.0 / rate))
            run = 0
    for t, ms in gaps: print(f"{t:9.3f} s  {ms:7.1f} ms")
    print(json.dumps({"seconds": round((last - first) / rate, 1), "gaps": len(gaps), "firstSoundAt": round(first / rate, 3)}))

main()
