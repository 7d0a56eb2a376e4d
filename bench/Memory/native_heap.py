#!/usr/bin/env python3
"""The C allocator's blocks still held when a heaptrack recording ended, by what they belong to.

usage: native_heap.py RECORDING.zst  (heaptrack's file; heaptrack_print must be on the path)

Each block goes to the first group, in the order below, with a pattern that matches any frame of its
allocation's call stack: a texture the toolkit uploads counts as the toolkit's textures although the GL
driver allocates it, and what the driver allocates for the window and its draws counts as the driver's.
"""
import re
import subprocess
import sys

# (group, pattern over one frame), most specific first.
GROUPS = [
    ("UI textures (decoded images uploaded to GL)", r"RaylibDrawBackend__TextureOf"),
    ("fonts (glyph atlases and glyph data)", r"LoadFontFromMemory|LoadFontData|FontFile__|FontChain__"),
    ("Lua (the machine and its host objects)", r"^lua|^luaL_|^luaM_|liblua|Fernwhistle_Lua_"),
    ("crypto (OpenSSL: MD5, manifest signature, receipts)", r"^CRYPTO_|^OPENSSL_|^OBJ_|^EVP_|^ossl_|CryptoNative|Security_Cryptography"),
    ("servers (Kestrel, the demo servers)", r"Microsoft_AspNetCore|Fernwhistle_DevServers"),
    ("audio (raylib's device, mixing)", r"InitAudioDevice|ma_|RaylibAudioOutput"),
    ("GL driver and window (context, draw batches, shaders)", r"InitWindow|EndDrawing|rlDrawRenderBatch|^rl[A-Z]|glfw|^Raylib_cs"),
    ("runtime (GC bookkeeping, type loader, threads, native shims)", r"^WKS::|^SVR::|S_P_TypeLoader|^Rh[A-Z]|libunwind|GCToEEInterface|S_P_CoreLib|^System_|^SystemNative_"),
]
OTHER = "other"


def main(recording):
    flame = subprocess.run(
        ["heaptrack_print", recording, "--print-flamegraph", "/dev/stdout", "--flamegraph-cost-type", "leaked",
         "--print-peaks", "0", "--print-allocators", "0", "--print-temporary", "0", "--print-leaks", "0"],
        check=True, capture_output=True, text=True).stdout
    totals = {}
    for line in flame.splitlines():
        stack, _, size = line.rpartition(" ")
        if not size.isdigit():
            continue
        frames = [frame.split(" (")[0] for frame in stack.split(";")]
        group = next((name for name, pattern in GROUPS if any(re.search(pattern, frame) for frame in frames)), OTHER)
        totals[group] = totals.get(group, 0) + int(size)
    print(f"native heap held at the end: {sum(totals.values()) / 2**20:.1f} MiB")
    for group, size in sorted(totals.items(), key=lambda item: -item[1]):
        print(f"  {size / 2**20:6.2f}  {group}")


if __name__ == "__main__":
    if len(sys.argv) != 2:
        sys.exit(__doc__)
    main(sys.argv[1])
