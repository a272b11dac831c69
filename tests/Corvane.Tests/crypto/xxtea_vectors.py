#!/usr/bin/env python3
"""Known answers for the 64-bit-word XXTEA variant, computed from the word-level formulas alone
(no C# involved). Run once; XxteaTests.cs holds its output."""
M = (1 << 64) - 1
DELTA = 0x9E3779B9


def s64(x):
    x &= M
    return x - (1 << 64) if x >> 63 else x


def sar(x, n):  # arithmetic shift of a signed 64-bit word
    return s64(x) >> n


def shl(x, n):
    return (x << n) & M


def mx(s, y, z, p, e, k):
    return (((sar(z, 5) ^ shl(y, 2)) + (sar(y, 3) ^ shl(z, 4))) ^ ((s ^ y) + (k[(p & 3) ^ e] ^ z))) & M


def encipher(v, k):
    n = len(v)
    v = [x & M for x in v]
    k = [x & M for x in k]
    q = 6 + 52 // n
    s = 0
    z = v[n - 1]
    for _ in range(q):
        s = (s + DELTA) & M
        e = (s >> 2) & 3
        for p in range(n - 1):
            y = v[p + 1]
            v[p] = (v[p] + mx(s, y, z, p, e, k)) & M
            z = v[p]
        p = n - 1
        y = v[0]
        v[p] = (v[p] + mx(s, y, z, p, e, k)) & M
        z = v[p]
    return v


def words(b):
    return [int.from_bytes(b[i:i + 8], "little") for i in range(0, len(b), 8)]


def prepare(text):
    return words(text.ljust(32, "\0").encode("utf-8"))


def encrypt(text, key):
    return "".join("%016x" % w for w in encipher(prepare(text), prepare(key)[:4]))


KEY = "Wq7&Lp3#Zr9!Tm5^Hx2%Jc8*NvB"
for text in ["", "hello", "0123456789abcdefghijklmnopqrstuvw", "金币余额", "\u0000abc"]:
    print(repr(text), encrypt(text, KEY))
print("words", ["%016x" % w for w in encipher([1, 2], [3, 4, 5, 6])])
print("one word", ["%016x" % w for w in encipher([-1], [0, 0, 0, 0])])
