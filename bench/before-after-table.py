#!/usr/bin/env python3
"""Markdown table of before-after.sh results: per benchmark the median of all measured iterations of
every round on each side, the per-round medians, the ratio after/before and the bytes allocated."""
import glob, json, os, statistics, sys

out = sys.argv[1]

def load(side):
    res = {}
    for f in sorted(glob.glob(f"{out}/{side}-*/results/*.json")):
        for b in json.load(open(f))["Benchmarks"]:
            if not b.get("Statistics"):
                continue
            key = (b["Type"], b["MethodTitle"], b.get("Parameters") or "")
            e = res.setdefault(key, {"values": [], "medians": [], "alloc": []})
            e["values"] += b["Statistics"]["OriginalValues"]
            e["medians"].append(b["Statistics"]["Median"])
            if b.get("Memory"):
                e["alloc"].append(b["Memory"]["BytesAllocatedPerOperation"])
    return res

def t(ns):
    for unit, div in (("s", 1e9), ("ms", 1e6), ("us", 1e3)):
        if ns >= div:
            return f"{ns / div:.3g} {unit}" if ns / div < 100 else f"{ns / div:.0f} {unit}"
    return f"{ns:.3g} ns"

def name(key):
    return key[1] if not key[2] else f"{key[1]} [{key[2]}]"

def a(values):
    """Bytes per operation; each round's when they differ (the socket benches' polls vary with timing)."""
    if not values:
        return "-"
    shown = values if len(set(values)) > 1 else values[:1]
    return ", ".join("0 B" if v == 0 else f"{v:,} B" for v in shown)

before, after = load("before"), load("after")
print("| Suite | Benchmark | Before median | After median | Ratio | Per-round medians (before / after) | Allocated before | Allocated after |")
print("|---|---|---:|---:|---:|---|---:|---:|")
for key in sorted(set(before) & set(after)):
    typ, title, params = key
    b, f = before[key], after[key]
    bm, am = statistics.median(b["values"]), statistics.median(f["values"])
    ratio = f"{am / bm:.2f}"
    if am / bm > 1.10:
        ratio = f"**{ratio}**"
    rounds = " / ".join(", ".join(t(m) for m in e["medians"]) for e in (b, f))
    print(f"| {typ} | {name(key)} | {t(bm)} | {t(am)} | {ratio} | {rounds} | {a(b['alloc'])} | {a(f['alloc'])} |")
only = sorted(set(after) - set(before))
if only:
    print()
    print("| Suite (after only) | Benchmark | Median | Per-round medians | Allocated |")
    print("|---|---|---:|---|---:|")
    for key in only:
        f = after[key]
        print(f"| {key[0]} | {name(key)} | {t(statistics.median(f['values']))} | {', '.join(t(m) for m in f['medians'])} | {a(f['alloc'])} |")
