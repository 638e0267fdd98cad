#!/usr/bin/env python3
"""Writes THIRD-PARTY-NOTICES.txt for a publish: every package whose files ship in it (read from the
project's restore for that runtime), the code inside their native libraries, and the .NET runtime.

    notices.py ASSETS_JSON RUNTIME_ID DOTNET_ROOT OUT

A package that ships and has no entry below fails the build: a new dependency needs its notice.
"""
import json
import os
import re
import sys

HERE = os.path.dirname(os.path.abspath(__file__))

# What each shipped package holds, and under which licence. Texts are in licences/.
PACKAGES = {
    "Raylib-cs": [
        ("Raylib-cs, the C# binding of raylib", "Copyright (c) 2018-2024 ChrisDill and the Raylib-cs contributors", "Zlib"),
        ("raylib 5.5 (libraylib: window, drawing, sound)", "Copyright (c) 2013-2024 Ramon Santamaria (@raysan5)", "Zlib"),
        ("GLFW, inside raylib", "Copyright (c) 2002-2006 Marcus Geelnard; Copyright (c) 2006-2019 Camilla Loewy", "Zlib"),
        ("miniaudio, inside raylib", "Copyright 2024 David Reid", "MIT"),
        ("stb_image, stb_image_write, stb_truetype, stb_rect_pack, inside raylib", "Sean Barrett", "MIT"),
    ],
    "Microsoft.Data.Sqlite.Core": [
        ("Microsoft.Data.Sqlite", "Copyright (c) .NET Foundation and Contributors", "MIT"),
    ],
    "Microsoft.Data.Sqlite": [],
    "SQLitePCLRaw.bundle_e_sqlite3": [
        ("SQLitePCLRaw (bundle_e_sqlite3, core, provider.e_sqlite3, lib.e_sqlite3)", "Copyright 2014-2024 SourceGear, LLC", "Apache-2.0"),
    ],
    "SQLitePCLRaw.core": [],
    "SQLitePCLRaw.provider.e_sqlite3": [],
    "SQLitePCLRaw.lib.e_sqlite3": [
        ("SQLite (libe_sqlite3)", "The authors of SQLite have dedicated it to the public domain.", None),
    ],
    "StbImageSharp": [
        ("StbImageSharp", "Roman Shapiro; after stb_image by Sean Barrett", "Unlicense"),
    ],
    "System.CommandLine": [
        ("System.CommandLine", "Copyright (c) .NET Foundation and Contributors", "MIT"),
    ],
}


def shipped(assets_path, rid):
    assets = json.load(open(assets_path, encoding="utf-8"))
    target = next(v for k, v in assets["targets"].items() if k.endswith("/" + rid))
    names = []
    for key, entry in target.items():
        if entry.get("type") != "package":
            continue
        files = list(entry.get("runtime", {})) + list(entry.get("native", {}))
        if any(not f.endswith("/_._") for f in files) or key.split("/")[0] == "Microsoft.Data.Sqlite":
            names.append(key)
    return names


def main():
    assets_path, rid, dotnet_root, out = sys.argv[1:5]
    lines = [
        "Ninefold ships with the following third-party software. Each is listed with its copyright and",
        "licence; the licences' texts follow.",
        "",
    ]
    used = set()
    missing = []
    for key in shipped(assets_path, rid):
        name, version = key.split("/")
        if name not in PACKAGES:
            missing.append(key)
            continue
        for title, copyright_line, licence in PACKAGES[name]:
            lines.append(f"- {title} (package {name} {version})")
            lines.append(f"  {copyright_line}")
            lines.append(f"  Licence: {licence or 'public domain'}")
            lines.append("")
            if licence:
                used.add(licence)
    if missing:
        sys.exit("notices: no notice for the shipped package(s) " + ", ".join(missing) + " (packaging/notices.py)")

    runtime = open(os.path.join(dotnet_root, "LICENSE.txt"), encoding="utf-8").read()
    m = re.search(r"Copyright \(c\)[^\n]*", runtime)
    lines += [
        "- The .NET runtime and its libraries (inside the program)",
        "  " + (m.group(0) if m else "Copyright (c) .NET Foundation and Contributors"),
        "  Licence: MIT; the runtime's own third-party notices are at the end of this file.",
        "",
    ]
    used.add("MIT")
    for licence in sorted(used):
        lines += ["", "=" * 78, licence, "=" * 78, ""]
        lines.append(open(os.path.join(HERE, "licences", licence + ".txt"), encoding="utf-8").read().rstrip())
    lines += ["", "=" * 78, "The .NET runtime's third-party notices", "=" * 78, ""]
    lines.append(open(os.path.join(dotnet_root, "ThirdPartyNotices.txt"), encoding="utf-8").read().rstrip())
    with open(out, "w", encoding="utf-8") as f:
        f.write("\n".join(lines) + "\n")


if __name__ == "__main__":
    main()
