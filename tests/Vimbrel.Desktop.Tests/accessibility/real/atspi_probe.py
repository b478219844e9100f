#!/usr/bin/python3
"""Reads the accessibility tree of the one application on the session bus, as a screen reader does.

    atspi_probe.py tree      every node under the application: one JSON object per line
                             {"depth", "role", "name", "description", "states", "position", "size"}
    atspi_probe.py focused   the node that has the keyboard, as one JSON object, or null

The bus is the one DBUS_SESSION_BUS_ADDRESS names; the test starts its own.
"""
import json
import sys

import pyatspi

STATES = ("focused", "focusable", "showing", "visible", "modal", "checked", "selected", "enabled")


def describe(node, depth):
    states = node.getState()
    attributes = {}
    try:
        for pair in node.getAttributes() or []:
            key, _, value = pair.partition(":")
            attributes[key] = value
    except Exception:  # a node without attributes still has a role and a name
        pass
    return {
        "depth": depth,
        "role": node.getRoleName(),
        "name": node.name or "",
        "description": node.description or "",
        "states": [s for s in STATES if states.contains(getattr(pyatspi, "STATE_" + s.upper()))],
        "position": attributes.get("posinset"),
        "size": attributes.get("setsize"),
    }


def walk(node, depth=0):
    yield node, depth
    for i in range(node.childCount):
        child = node.getChildAtIndex(i)
        if child is not None:
            yield from walk(child, depth + 1)


def applications():
    desktop = pyatspi.Registry.getDesktop(0)
    for i in range(desktop.childCount):
        app = desktop.getChildAtIndex(i)
        if app is not None:
            yield app


def main():
    mode = sys.argv[1] if len(sys.argv) > 1 else "tree"
    focused = None
    for app in applications():
        for node, depth in walk(app):
            try:
                info = describe(node, depth)
            except Exception:  # a node that went away while being read
                continue
            if mode == "tree":
                print(json.dumps(info), flush=True)
            elif "focused" in info["states"]:
                focused = info
    if mode == "focused":
        print(json.dumps(focused), flush=True)


if __name__ == "__main__":
    main()
