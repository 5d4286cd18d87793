"""
A stand-in for the desktop portal's file chooser on a private session bus: OpenFile answers, a moment after it
returns its request object, with the Response given on the command line. Each call is written as one JSON line
to the record file, so a test can read what was asked. With "on-call" last, the answer waits until the test
calls org.wallmate.PortalStandIn.Answer on the portal's object.

    portal_file_chooser.py RECORD CODE [URI [on-call]]
"""
import json
import sys

import dbus
import dbus.mainloop.glib
import dbus.service
from gi.repository import GLib

REQUEST = "org.freedesktop.portal.Request"
CHOOSER = "org.freedesktop.portal.FileChooser"
STAND_IN = "org.wallmate.PortalStandIn"


class Request(dbus.service.Object):
    @dbus.service.signal(REQUEST, signature="ua{sv}")
    def Response(self, code, results):
        pass


class Portal(dbus.service.Object):
    def __init__(self, bus, record, code, uri, on_call):
        super().__init__(bus, "/org/freedesktop/portal/desktop")
        self.bus, self.record, self.code, self.uri, self.on_call = bus, record, code, uri, on_call
        self.pending = []

    @dbus.service.method(CHOOSER, in_signature="ssa{sv}", out_signature="o", sender_keyword="sender")
    def OpenFile(self, parent, title, options, sender):
        token = str(options.get("handle_token", "t"))
        path = "/org/freedesktop/portal/desktop/request/%s/%s" % (sender[1:].replace(".", "_"), token)
        request = Request(self.bus, path)
        filters = [[str(name), [[int(kind), str(pattern)] for kind, pattern in patterns]] for name, patterns in options.get("filters", [])]
        with open(self.record, "a", encoding="utf-8") as f:
            f.write(json.dumps({"title": str(title), "path": path, "filters": filters, "multiple": bool(options.get("multiple", False))}, separators=(",", ":")) + "\n")

        def answer():
            results = {"uris": dbus.Array([self.uri], signature="s")} if self.uri else {}
            request.Response(dbus.UInt32(self.code), dbus.Dictionary(results, signature="sv"))
            return False

        if self.on_call:
            self.pending.append(answer)
        else:
            GLib.timeout_add(50, answer)
        return dbus.ObjectPath(path)

    @dbus.service.method(STAND_IN, in_signature="", out_signature="")
    def Answer(self):
        while self.pending:
            self.pending.pop(0)()


def main():
    record, code = sys.argv[1], int(sys.argv[2])
    uri = sys.argv[3] if len(sys.argv) > 3 else ""
    on_call = len(sys.argv) > 4 and sys.argv[4] == "on-call"
    dbus.mainloop.glib.DBusGMainLoop(set_as_default=True)
    bus = dbus.SessionBus()
    portal = Portal(bus, record, code, uri, on_call)
    name = dbus.service.BusName("org.freedesktop.portal.Desktop", bus)
    GLib.MainLoop().run()


if __name__ == "__main__":
    main()
