using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Zumbora.Server.Voice;

/// <summary>
/// Many datagrams per system call on Linux (recvmmsg, sendmmsg): the relay's cost is almost all in the kernel, and
/// one call per datagram in and one per member out is most of it. The received datagrams stay in this batch's own
/// memory until the replies to them have gone out, so a relayed frame is sent from where it arrived.
/// </summary>
internal sealed unsafe class UdpBatch : IDisposable
{
    public const int Incoming = 64;
    public const int BufferBytes = 2048;
    private const int NameBytes = 128;
    private const int MsgWaitForOne = 0x10000, MsgDontWait = 0x40, MsgTrunc = 0x20;
    private const int EINTR = 4, EAGAIN = 11;

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVec { public byte* Base; public nuint Length; }

    [StructLayout(LayoutKind.Sequential)]
    private struct MsgHdr
    {
        public byte* Name;
        public uint NameLength;
        public IoVec* Iov;
        public nuint IovLength;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MMsgHdr { public MsgHdr Hdr; public uint Length; }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd { public int Fd; public short Events; public short Revents; }

    [DllImport("libc", SetLastError = true)]
    private static extern int recvmmsg(int fd, MMsgHdr* msgs, uint count, int flags, void* timeout);

    [DllImport("libc", SetLastError = true)]
    private static extern int sendmmsg(int fd, MMsgHdr* msgs, uint count, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int poll(PollFd* fds, nuint count, int timeoutMs);

    /// <summary>Where the batch works: 64-bit Linux, whose message headers this lays out.</summary>
    public static bool Supported => OperatingSystem.IsLinux() && Environment.Is64BitProcess;

    private readonly SafeSocketHandle handle;
    private readonly int outgoing;
    private readonly byte* inData, inNames, outNames;
    private readonly IoVec* inIov, outIov;
    private readonly MMsgHdr* inMsgs, outMsgs;
    private int outCount;
    private bool lastWasFull;

    /// <param name="outgoing">Datagrams held before they are sent: every member of a full channel for each one in.</param>
    public UdpBatch(Socket socket, int outgoing)
    {
        handle = socket.SafeHandle;
        this.outgoing = outgoing;
        inData = (byte*)NativeMemory.AllocZeroed((nuint)(Incoming * BufferBytes));
        inNames = (byte*)NativeMemory.AllocZeroed((nuint)(Incoming * NameBytes));
        inIov = (IoVec*)NativeMemory.AllocZeroed((nuint)(Incoming * sizeof(IoVec)));
        inMsgs = (MMsgHdr*)NativeMemory.AllocZeroed((nuint)(Incoming * sizeof(MMsgHdr)));
        outNames = (byte*)NativeMemory.AllocZeroed((nuint)(outgoing * NameBytes));
        outIov = (IoVec*)NativeMemory.AllocZeroed((nuint)(outgoing * sizeof(IoVec)));
        outMsgs = (MMsgHdr*)NativeMemory.AllocZeroed((nuint)(outgoing * sizeof(MMsgHdr)));
        for (int i = 0; i < Incoming; i++)
        {
            inIov[i].Base = inData + i * BufferBytes;
            inMsgs[i].Hdr.Iov = inIov + i;
            inMsgs[i].Hdr.IovLength = 1;
            inMsgs[i].Hdr.Name = inNames + i * NameBytes;
        }
        for (int i = 0; i < outgoing; i++)
        {
            outMsgs[i].Hdr.Iov = outIov + i;
            outMsgs[i].Hdr.IovLength = 1;
            outMsgs[i].Hdr.Name = outNames + i * NameBytes;
        }
    }

    /// <summary>
    /// Waits up to <paramref name="timeoutMs"/> for datagrams and takes what has come, up to <see cref="Incoming"/>.
    /// Returns how many; 0 on time out; -1 once the socket is closed.
    /// </summary>
    public int Receive(int timeoutMs)
    {
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            var fd = (int)handle.DangerousGetHandle();
            // a full batch last time means more are waiting: no need to ask whether any came
            if (!lastWasFull)
            {
                var p = new PollFd { Fd = fd, Events = 1 /* POLLIN */ };
                var ready = poll(&p, 1, timeoutMs);
                if (ready == 0) return 0;
                if (ready < 0) return Marshal.GetLastPInvokeError() == EINTR ? 0 : -1;
                if ((p.Revents & 0x38) != 0 && (p.Revents & 1) == 0) return -1; // POLLERR, POLLHUP, POLLNVAL
            }
            for (int i = 0; i < Incoming; i++)
            {
                inIov[i].Length = BufferBytes;
                inMsgs[i].Hdr.NameLength = NameBytes;
                inMsgs[i].Hdr.Flags = 0;
                inMsgs[i].Length = 0;
            }
            var n = recvmmsg(fd, inMsgs, Incoming, MsgDontWait | MsgWaitForOne, null);
            if (n < 0)
            {
                lastWasFull = false;
                var errno = Marshal.GetLastPInvokeError();
                // a refused earlier send (an ICMP answer) is reported here and costs nothing
                return errno is EINTR or EAGAIN or 111 /* ECONNREFUSED */ ? 0 : -1;
            }
            lastWasFull = n == Incoming;
            return n;
        }
        catch (ObjectDisposedException)
        {
            return -1;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    /// <summary>Received datagram <paramref name="i"/>: its bytes (rewritable in place) and where it came from; false when it was cut short.</summary>
    public bool Datagram(int i, SocketAddress from, out Span<byte> data)
    {
        ref var m = ref inMsgs[i];
        data = new Span<byte>(inData + i * BufferBytes, (int)Math.Min(m.Length, BufferBytes));
        var nameLength = (int)Math.Min(m.Hdr.NameLength, (uint)from.Buffer.Length);
        new ReadOnlySpan<byte>(m.Hdr.Name, nameLength).CopyTo(from.Buffer.Span);
        from.Size = nameLength;
        return (m.Hdr.Flags & MsgTrunc) == 0;
    }

    /// <summary>True when <paramref name="datagram"/> lies in this batch's received datagrams, so it may be held until <see cref="Flush"/>.</summary>
    public bool Holds(ReadOnlySpan<byte> datagram)
    {
        fixed (byte* p = datagram)
            return p >= inData && p + datagram.Length <= inData + Incoming * BufferBytes;
    }

    /// <summary>Holds a datagram (one that <see cref="Holds"/>) for <paramref name="to"/>; sends the held ones when full.</summary>
    public void Add(ReadOnlySpan<byte> datagram, SocketAddress to)
    {
        if (outCount == outgoing) Flush();
        ref var m = ref outMsgs[outCount];
        var size = Math.Min(to.Size, NameBytes);
        to.Buffer.Span[..size].CopyTo(new Span<byte>(m.Hdr.Name, NameBytes));
        m.Hdr.NameLength = (uint)size;
        fixed (byte* p = datagram) outIov[outCount].Base = p;
        outIov[outCount].Length = (nuint)datagram.Length;
        outCount++;
    }

    /// <summary>Sends every held datagram; one the kernel refuses is lost alone.</summary>
    public void Flush()
    {
        if (outCount == 0) return;
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            var fd = (int)handle.DangerousGetHandle();
            var at = 0;
            while (at < outCount)
            {
                var n = sendmmsg(fd, outMsgs + at, (uint)(outCount - at), 0);
                if (n > 0) at += n;
                else if (Marshal.GetLastPInvokeError() != EINTR) at++;
            }
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            if (added) handle.DangerousRelease();
            outCount = 0;
        }
    }

    public void Dispose()
    {
        NativeMemory.Free(inData);
        NativeMemory.Free(inNames);
        NativeMemory.Free(inIov);
        NativeMemory.Free(inMsgs);
        NativeMemory.Free(outNames);
        NativeMemory.Free(outIov);
        NativeMemory.Free(outMsgs);
    }
}
