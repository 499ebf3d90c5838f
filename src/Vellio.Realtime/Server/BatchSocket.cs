using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace Vellio.Realtime.Server;

/// <summary>
/// Many datagrams out of the transport's own socket with one system call (Linux <c>sendmmsg</c>): the flush of
/// packed stream batches paid a call, the runtime's socket layers and an end point's encoding for every datagram.
/// Each flush thread fills its own arena of slots and sends it when full or done.
/// </summary>
internal sealed unsafe class BatchSocket : IDisposable
{
    public const int SLOTS = 256;
    /// <summary>Room for the largest datagram the transport sends, and the seal's counter and tag.</summary>
    public const int SLOT_BYTES = 1536;
    private const int AF_INET = 2;

    private readonly Socket mSocket;
    private readonly byte* mArena;
    private readonly MessageHeader* mHeaders;
    private readonly IoVector* mVectors;
    private readonly ulong* mAddresses; // sockaddr_in, two words each
    private int mCount;
    private bool mDisposed;

    public long Sent, Failed, BytesSent;

    private BatchSocket(Socket socket)
    {
        mSocket = socket;
        mArena = (byte*)NativeMemory.AlignedAlloc(SLOTS * SLOT_BYTES, 64);
        mHeaders = (MessageHeader*)NativeMemory.AllocZeroed(SLOTS, (nuint)sizeof(MessageHeader));
        mVectors = (IoVector*)NativeMemory.AllocZeroed(SLOTS, (nuint)sizeof(IoVector));
        mAddresses = (ulong*)NativeMemory.AllocZeroed(SLOTS * 2, sizeof(ulong));
        for (int i = 0; i < SLOTS; i++)
        {
            mVectors[i].Base = mArena + i * SLOT_BYTES;
            mHeaders[i].Header.Name = mAddresses + 2 * i;
            mHeaders[i].Header.NameLength = 16;
            mHeaders[i].Header.Vectors = mVectors + i;
            mHeaders[i].Header.VectorCount = 1;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_udpSocketv4")]
    private static extern ref Socket? SocketOf(LiteNetManager manager);

    /// <summary>One on the transport's IPv4 socket, or null where this way is not open (not Linux on 64 bits, no such socket).</summary>
    public static BatchSocket? TryCreate(NetManager net)
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return null;
        Socket? socket;
        try { socket = SocketOf(net); }
        catch (MissingFieldException) { return null; } // another transport version: its own sends stay
        return socket is { AddressFamily: AddressFamily.InterNetwork } ? new BatchSocket(socket) : null;
    }

    /// <summary>The address in the form the call takes, 0 for what this way cannot send to.</summary>
    public static ulong AddressOf(IPEndPoint? ep)
    {
        if (ep is null || ep.AddressFamily != AddressFamily.InterNetwork) return 0;
        Span<byte> a = stackalloc byte[4];
        if (!ep.Address.TryWriteBytes(a, out _)) return 0;
        // sin_family (host order), sin_port (network order), sin_addr (network order)
        return AF_INET | (ulong)(byte)(ep.Port >> 8) << 16 | (ulong)(byte)ep.Port << 24
            | (ulong)a[0] << 32 | (ulong)a[1] << 40 | (ulong)a[2] << 48 | (ulong)a[3] << 56;
    }

    public bool IsFull => mCount == SLOTS;
    public bool IsDisposed => mDisposed;

    /// <summary>The next slot to write a datagram into; <see cref="Commit"/> queues it.</summary>
    public Span<byte> Slot() => new(mArena + mCount * SLOT_BYTES, SLOT_BYTES);

    public void Commit(ulong address, int length)
    {
        mAddresses[2 * mCount] = address;
        mVectors[mCount].Length = (nuint)length;
        mCount++;
    }

    /// <summary>Sends what is queued, one call for all (more only if the system takes fewer).</summary>
    public void Flush()
    {
        if (mCount == 0) return;
        bool added = false;
        try
        {
            mSocket.SafeHandle.DangerousAddRef(ref added);
            int fd = (int)mSocket.SafeHandle.DangerousGetHandle();
            int done = 0;
            while (done < mCount)
            {
                int n = SendMany(fd, mHeaders + done, (uint)(mCount - done), 0);
                if (n > 0)
                {
                    for (int i = done; i < done + n; i++) BytesSent += (long)mVectors[i].Length;
                    done += n;
                    Sent += n;
                    continue;
                }
                if (Marshal.GetLastPInvokeError() == EINTR) continue;
                // this datagram is refused (a full buffer, say): it is lost as the network would lose it, the rest go
                Failed++;
                done++;
            }
        }
        catch (ObjectDisposedException) { Failed += mCount; } // the transport stopped meanwhile
        finally
        {
            if (added) mSocket.SafeHandle.DangerousRelease();
            mCount = 0;
        }
    }

    private const int EINTR = 4;

    [DllImport("libc", EntryPoint = "sendmmsg", SetLastError = true)]
    private static extern int SendMany(int fd, MessageHeader* messages, uint count, int flags);

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVector
    {
        public byte* Base;
        public nuint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Header
    {
        public void* Name;
        public uint NameLength;
        public IoVector* Vectors;
        public nuint VectorCount;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MessageHeader
    {
        public Header Header;
        public uint Length;
    }

    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        NativeMemory.AlignedFree(mArena);
        NativeMemory.Free(mHeaders);
        NativeMemory.Free(mVectors);
        NativeMemory.Free(mAddresses);
    }
}
