#!/usr/bin/python3
"""A screen reader's view of an application, through pyatspi, driven by a test.

Reads one JSON command a line on standard input and answers one JSON line on standard output:
  {"op": "apps"}                                   names of the applications on the desktop
  {"op": "tree", "app": A}                         the application's accessible tree
  {"op": "get", "app": A, "role": R, "name": N}    one node (first match, depth first)
  {"op": "do", "app": A, "role": R, "name": N, "action": "press"|"focus"|"value"|"text"|"select", "arg": X}
  {"op": "wait", "type": T, "role": R, "name": N, "timeout": S}   first collected event that matches
  {"op": "events"}                                 every event collected since the last call
Events are collected from the start for the types given on the command line.
"""
import json
import sys
import time

import pyatspi
from gi.repository import Atspi, GLib

collected = []


def pump(seconds=0.0):
    ctx = GLib.MainContext.default()
    end = time.monotonic() + seconds
    while True:
        while ctx.pending():
            ctx.iteration(False)
        if time.monotonic() >= end:
            return
        time.sleep(0.01)


def safe(f, default=None):
    try:
        return f()
    except Exception:
        return default


def extents(node):
    ext = node.queryComponent().getExtents(pyatspi.DESKTOP_COORDS)
    return [ext.x, ext.y, ext.width, ext.height]


def on_event(e):
    src = e.source
    collected.append({
        "type": e.type,
        "name": safe(lambda: src.name, ""),
        "role": safe(lambda: src.getRoleName(), ""),
        "detail1": e.detail1,
        "detail2": e.detail2,
        "data": safe(lambda: str(e.any_data) if not hasattr(e.any_data, "name") else e.any_data.name, ""),
        "extents": safe(lambda: extents(src), []),
    })


def find_app(name, timeout=10.0):
    end = time.monotonic() + timeout
    while True:
        desktop = pyatspi.Registry.getDesktop(0)
        for app in desktop:
            if app is not None and safe(lambda: app.name) == name:
                return app
        if time.monotonic() >= end:
            return None
        pump(0.1)


def describe(node, deep):
    d = {
        "name": node.name,
        "role": node.getRoleName(),
        "description": node.description,
        "states": sorted(pyatspi.stateToString(s) for s in node.getState().getStates()),
        "id": safe(lambda: node.get_attributes().get("id", ""), ""),
    }
    iface = node.get_interfaces() if hasattr(node, "get_interfaces") else []
    action = safe(lambda: node.queryAction())
    if action is not None:
        d["actions"] = [action.getName(i) for i in range(action.nActions)]
    text = safe(lambda: node.queryText())
    if text is not None:
        d["text"] = text.getText(0, -1)
    value = safe(lambda: node.queryValue())
    if value is not None:
        d["value"] = [value.minimumValue, value.currentValue, value.maximumValue]
        d["valuetext"] = safe(lambda: Atspi.Value.get_text(node), "")
    if safe(lambda: node.queryComponent()) is not None:
        d["extents"] = extents(node)
    sel = safe(lambda: node.querySelection())
    if sel is not None:
        d["selected"] = [sel.getSelectedChild(i).name for i in range(sel.nSelectedChildren)]
    if deep:
        d["children"] = [describe(c, True) for c in node if c is not None]
    return d


def find(node, role, name):
    if (role is None or node.getRoleName() == role) and (name is None or node.name == name):
        return node
    for c in node:
        if c is None:
            continue
        hit = find(c, role, name)
        if hit is not None:
            return hit
    return None


def matches(e, cmd):
    return e["type"].startswith(cmd["type"]) and cmd.get("role") in (None, e["role"]) and cmd.get("name") in (None, e["name"]) \
        and cmd.get("detail1") in (None, e["detail1"])


def run(cmd):
    op = cmd["op"]
    pump()
    if op == "apps":
        return {"apps": [safe(lambda: a.name, "") for a in pyatspi.Registry.getDesktop(0) if a is not None]}
    if op == "events":
        out = list(collected)
        collected.clear()
        return {"events": out}
    if op == "wait":
        end = time.monotonic() + cmd.get("timeout", 10)
        while True:
            for i, e in enumerate(collected):
                if matches(e, cmd):
                    del collected[:i + 1]
                    return {"event": e}
            if time.monotonic() >= end:
                return {"event": None, "seen": collected[-20:]}
            pump(0.02)
    app = find_app(cmd["app"])
    if app is None:
        return {"error": "no application " + cmd["app"]}
    if op == "tree":
        return {"tree": describe(app, True)}
    node = find(app, cmd.get("role"), cmd.get("name"))
    if node is None:
        return {"error": "no %s named %s" % (cmd.get("role"), cmd.get("name"))}
    if op == "get":
        return {"node": describe(node, False)}
    if op == "do":
        what = cmd["action"]
        if what == "press":
            ok = node.queryAction().doAction(0)
        elif what == "focus":
            ok = node.queryComponent().grabFocus()
        elif what == "value":
            node.queryValue().currentValue = float(cmd["arg"])
            ok = True
        elif what == "text":
            ok = node.queryEditableText().setTextContents(cmd["arg"])
        elif what == "select":
            ok = node.querySelection().selectChild(int(cmd["arg"]))
        else:
            return {"error": "no action " + what}
        return {"ok": bool(ok)}
    return {"error": "no op " + op}


def main():
    for t in sys.argv[1:]:
        pyatspi.Registry.registerEventListener(on_event, t)
    print(json.dumps({"ready": True}), flush=True)
    for line in sys.stdin:
        line = line.strip()
        if not line:
            continue
        try:
            out = run(json.loads(line))
        except Exception as ex:  # the test reads the failure as an answer
            out = {"error": "%s: %s" % (type(ex).__name__, ex)}
        print(json.dumps(out, ensure_ascii=False), flush=True)


if __name__ == "__main__":
    main()
