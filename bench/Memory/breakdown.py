#!/usr/bin/env python3
"""Resident memory of processes by what it belongs to, from /proc/PID/smaps.

usage: memory_breakdown.py PID...  (the first is the program, the rest processes it started)

Prints VmRSS per process and, over all of them, the resident kilobytes of every group of mappings,
largest first, with the largest mappings of the catch-all groups named so that nothing hides there.
"""
import re
import sys

# First match wins; patterns are searched in the mapping's path.
OURS = "ours: program assemblies, or the native file (which holds the runtime and servers too)"
GROUPS = [
    ("GL: software driver (libLLVM, gallium/swrast, libGL, its libraries)",
     r"libLLVM|/dri/|gallium|swrast|libGL|libglapi|libEGL|libgbm|libdrm|libz3|libxcb-(glx|dri|present|sync|xfixes|randr|shm)|libxshmfence|libX11-xcb|libsensors|libelf|libedit|libffi|libtinfo|libxml2|libexpat|libbsd|libmd\."),
    ("runtime: JIT code (doublemapper)", r"doublemapper"),
    ("runtime: libcoreclr, libclrjit, host, native shims", r"libcoreclr|libclrjit|libhostfxr|libhostpolicy|libSystem\.|/dotnet$|libclrgc|libmscordaccore"),
    ("runtime: framework assemblies", r"Microsoft\.NETCore\.App/"),
    ("runtime: ICU, crypto, libstdc++", r"libicu|libcrypto|libssl|libstdc\+\+|libgcc_s"),
    ("servers: ASP.NET Core and the demo servers' assemblies", r"Microsoft\.AspNetCore\.App/|Fernwhistle\.DevServers|Google\.Protobuf"),
    (OURS, r"Fernwhistle\.[A-Za-z]+\.dll|/bin/Release/.*\.dll|Fernwhistle\.Desktop$"),
    ("Lua (liblua54)", r"liblua"),
    ("window and audio (raylib, X11, ALSA)", r"libraylib|libX|libxcb|libasound|libXau|libXdmcp|libglfw"),
    ("fonts (mapped files)", r"\.(ttf|otf|ttc)$"),
    ("native heap ([heap])", r"^\[heap\]$"),
    ("anonymous (managed heap, thread arenas and stacks, runtime data, GL buffers)", r"^$|^\[stack|^\[anon"),
    ("shared memory (X)", r"SYSV|/dev/shm|memfd:"),
]
OTHER = "other libraries and files"
MAPPING = re.compile(r"^[0-9a-f]+-[0-9a-f]+ \S+ \S+ \S+ \S+\s*(.*)$")


def read_smaps(pid):
    """Resident KiB per mapping path of one process."""
    sizes = {}
    path = None
    with open(f"/proc/{pid}/smaps") as smaps:
        for line in smaps:
            match = MAPPING.match(line)
            if match:
                path = match.group(1).strip()
                continue
            if line.startswith("Rss:"):
                sizes[path] = sizes.get(path, 0) + int(line.split()[1])
    return sizes


def vm_rss(pid):
    with open(f"/proc/{pid}/status") as status:
        for line in status:
            if line.startswith("VmRSS:"):
                return int(line.split()[1])
    return 0


def command(pid):
    with open(f"/proc/{pid}/cmdline", "rb") as cmdline:
        words = cmdline.read().split(b"\0")
    return " ".join(w.decode(errors="replace").rsplit("/", 1)[-1] for w in words[:2] if w)


def group_of(path):
    for name, pattern in GROUPS:
        if re.search(pattern, path):
            return name
    return OTHER


def main(pids):
    totals = {}
    members = {}
    rss_total = 0
    for pid in pids:
        try:
            sizes = read_smaps(pid)
            rss = vm_rss(pid)
        except FileNotFoundError:
            continue
        rss_total += rss
        print(f"process {pid} ({command(pid)}): VmRSS {rss / 1024:.1f} MiB")
        for path, kib in sizes.items():
            group = group_of(path)
            totals[group] = totals.get(group, 0) + kib
            members.setdefault(group, {})
            members[group][path] = members[group].get(path, 0) + kib
    print(f"total {rss_total / 1024:.1f}")
    for group, kib in sorted(totals.items(), key=lambda item: -item[1]):
        print(f"  {kib / 1024:7.1f}  {group}")
        if group in (OTHER, "runtime: framework assemblies", "servers: ASP.NET Core and the demo servers' assemblies", OURS):
            largest = sorted(members[group].items(), key=lambda item: -item[1])[:4]
            for path, size in largest:
                print(f"           {size / 1024:6.1f}  {path.rsplit('/', 1)[-1]}")


if __name__ == "__main__":
    if len(sys.argv) < 2:
        sys.exit(__doc__)
    main(sys.argv[1:])
