/*
 * Plays the source side of a file drag against a live X11 window, using raw Xlib calls on a
 * private display connection. `Drop` sends the enter and position messages up front, then polls
 * one event loop in which the target's replies drive the rest: a status reply triggers the drop, a
 * selection request is answered with the file's URI, and a finished message ends the call. The
 * nested structs mirror Xlib's C event layouts, so the same `XEvent` buffer can be sent, received
 * and read by its type. `Drop` blocks its caller throughout, so the target has to handle its
 * events on another thread or in another process.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Plummet.Tests;

/// <summary>
/// Drops a file on a window as a desktop's file manager does, through the X server's drag-and-drop protocol
/// (XDND, version 5): the source window owns the drag's selection, tells the target a drag of a file list has
/// entered and where it is, drops it, and hands the file's address over when the target asks for it.
/// </summary>
internal static class XdndDrop
{
    private const string X11 = "libX11.so.6";
    private const int SelectionRequest = 30, SelectionNotify = 31, ClientMessage = 33;

    /// <summary>Drops <paramref name="path"/> on the window <paramref name="window"/> at a point of it; true once
    /// the target said it took the drop, false after <paramref name="seconds"/> without that.</summary>
    public static bool Drop(ulong window, string path, int x, int y, double seconds = 10)
    {
        // A null display name makes Xlib use the DISPLAY environment variable; with no server
        // reachable the result is false at once, without waiting.
        var d = XOpenDisplay(IntPtr.Zero);
        if (d == IntPtr.Zero) return false;
        try
        {
            var root = XDefaultRootWindow(d);
            // Never mapped, so nothing shows on screen. It exists to own the selection and to be
            // the address for the target's replies, and closing the connection destroys it.
            var source = XCreateSimpleWindow(d, root, 0, 0, 1, 1, 0, 0, 0);
            nuint Atom(string name) => XInternAtom(d, name, false);
            var (selection, uriList) = (Atom("XdndSelection"), Atom("text/uri-list"));
            var (enter, position, status, drop, finished) =
                (Atom("XdndEnter"), Atom("XdndPosition"), Atom("XdndStatus"), Atom("XdndDrop"), Atom("XdndFinished"));
            // Ownership comes before the first message, because the target may ask for the data as
            // soon as it knows of the drag.
            XSetSelectionOwner(d, selection, source, 0);
            // XDND positions are relative to the root window, while `x` and `y` are relative to
            // the target.
            XTranslateCoordinates(d, (nuint)window, root, x, y, out var rx, out var ry, out _);

            // Puts the source window in the first data slot of each message, which tells the
            // target where to reply. The flush pushes the event out of Xlib's buffer straight
            // away.
            void Send(nuint type, nint l1, nint l2, nint l3, nint l4)
            {
                var e = new XEvent();
                e.client.type = ClientMessage;
                e.client.window = (nuint)window;
                e.client.message_type = type;
                e.client.format = 32;
                (e.client.l0, e.client.l1, e.client.l2, e.client.l3, e.client.l4) = ((nint)source, l1, l2, l3, l4);
                XSendEvent(d, (nuint)window, false, 0, ref e);
                XFlush(d);
            }

            // The protocol version sits in the top byte, so 5 << 24 is 0x05000000. The clear low
            // bit says that the type slots following hold the whole list, here one type and two
            // empty slots.
            Send(enter, 5 << 24, (nint)uriList, 0, 0);
            // Packs the point into one value, x in the high 16 bits and y in the low: (300, 200)
            // gives 300 * 65536 + 200 = 19661000. A negative `ry` would overwrite the x half with
            // its sign bits.
            Send(position, 0, (rx << 16) | ry, 0, (nint)Atom("XdndActionCopy"));
            var until = DateTime.UtcNow.AddSeconds(seconds);
            var dropped = false;
            var data = Encoding.UTF8.GetBytes(new Uri(path).AbsoluteUri + "\r\n");
            while (DateTime.UtcNow < until)
            {
                // `XNextEvent` blocks on an empty queue, which would defeat the deadline, so it is
                // called only when an event is waiting.
                if (XPending(d) == 0)
                {
                    Thread.Sleep(5);
                    continue;
                }
                XNextEvent(d, out var e);
                // `dropped` keeps further status replies from sending a second drop.
                if (e.type == ClientMessage && e.client.message_type == status && !dropped)
                {
                    Send(drop, 0, 0, 0, 0);
                    dropped = true;
                }
                else if (e.type == ClientMessage && e.client.message_type == finished)
                    return e.client.l1 != 0; // accepted: some take it as a flag, others put a count there
                else if (e.type == SelectionRequest)
                {
                    var r = e.request;
                    // Stores the bytes on the requestor's own window under the property it named.
                    // Format 8 means that the length counts bytes, and mode 0 replaces any earlier
                    // value. This must precede the notify, which tells the requestor that the
                    // property is ready to read.
                    XChangeProperty(d, r.requestor, r.property, r.target, 8, 0, data, data.Length);
                    var n = new XEvent();
                    n.selection.type = SelectionNotify;
                    // The request's fields are echoed back so that the requestor can match this
                    // answer to its question.
                    n.selection.requestor = r.requestor;
                    n.selection.selection = r.selection;
                    n.selection.target = r.target;
                    n.selection.property = r.property;
                    n.selection.time = r.time;
                    XSendEvent(d, r.requestor, false, 0, ref n);
                    XFlush(d);
                }
            }
            return false;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    /// <summary>
    /// Field order and widths follow the C struct: `nuint` and `nint` stand for C's long types,
    /// which are pointer-sized on Linux, and sequential layout adds the same padding as C.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public nuint window, message_type;
        public int format;
        public nint l0, l1, l2, l3, l4;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XSelectionRequestEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public nuint owner, requestor, selection, target, property, time;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XSelectionEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public nuint requestor, selection, target, property, time;
    }

    /// <summary>
    /// A union as in C: every view starts with `type` at offset 0, so it can be read before
    /// choosing a view. The size is that of Xlib's own union on 64-bit, 24 longs of 8 bytes;
    /// `XNextEvent` fills a whole one, so a smaller struct would let it write past the end.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(0)] public XClientMessageEvent client;
        [FieldOffset(0)] public XSelectionRequestEvent request;
        [FieldOffset(0)] public XSelectionEvent selection;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr d);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr d);
    [DllImport(X11)] private static extern nuint XInternAtom(IntPtr d, string name, bool onlyIfExists);
    [DllImport(X11)]
    private static extern nuint XCreateSimpleWindow(IntPtr d, nuint parent, int x, int y, uint w, uint h, uint border,
        nuint borderColour, nuint background);
    [DllImport(X11)] private static extern int XSetSelectionOwner(IntPtr d, nuint selection, nuint owner, nuint time);
    [DllImport(X11)]
    private static extern bool XTranslateCoordinates(IntPtr d, nuint from, nuint to, int x, int y, out int toX,
        out int toY, out nuint child);
    [DllImport(X11)] private static extern int XSendEvent(IntPtr d, nuint w, bool propagate, nint mask, ref XEvent e);
    [DllImport(X11)] private static extern int XFlush(IntPtr d);
    [DllImport(X11)] private static extern int XPending(IntPtr d);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr d, out XEvent e);
    [DllImport(X11)]
    private static extern int XChangeProperty(IntPtr d, nuint w, nuint property, nuint type, int format, int mode,
        byte[] data, int count);
}
