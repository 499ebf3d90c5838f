/*
 * Forwards the converter interface to a native library through function pointers resolved once, at
 * load. TryLoad is the way in: it loads the library, and the private constructor looks up each
 * export, so an instance exists only with the full set. InitConvert pins the caller's output ring
 * for as long as the library may write to it, and Release ends that pin. The other array arguments
 * are pinned just for the length of their call.
 */
using System.Runtime.InteropServices;

namespace Vellio.VoiceConverter;

/// <summary>
/// A native build of the converter ("VoiceConverter"), reached through the same entry points.
/// Loading never throws: <see cref="TryLoad"/> gives null when the library or an entry point is missing.
/// </summary>
public sealed unsafe class NativeVoiceConverter : IVoiceConverter
{
    /// <summary>
    /// Booleans cross the boundary as int 0 or 1, so these signatures hold only blittable types and
    /// need no marshalling.
    /// </summary>
    readonly delegate* unmanaged[Cdecl]<float*, int, int, int, int, int, int, int, int> mInit;
    readonly delegate* unmanaged[Cdecl]<float*, int, float, float, int> mConvert;
    readonly delegate* unmanaged[Cdecl]<int, void> mDirect;
    readonly delegate* unmanaged[Cdecl]<int> mWriteIndex;
    readonly delegate* unmanaged[Cdecl]<float*, int, int, int> mRead;
    readonly delegate* unmanaged[Cdecl]<int> mFlush, mClear, mFinish, mRelease;
    /// <summary>
    /// Pin on the ring given to InitConvert; allocated from that call until Release or the next
    /// InitConvert.
    /// </summary>
    GCHandle mRing;

    NativeVoiceConverter(nint lib)
    {
        // GetExport throws EntryPointNotFoundException for a missing name, which TryLoad turns
        // into null and a reason.
        mInit = (delegate* unmanaged[Cdecl]<float*, int, int, int, int, int, int, int, int>)NativeLibrary.GetExport(lib, "InitConvert");
        mConvert = (delegate* unmanaged[Cdecl]<float*, int, float, float, int>)NativeLibrary.GetExport(lib, "VoiceConvert");
        mDirect = (delegate* unmanaged[Cdecl]<int, void>)NativeLibrary.GetExport(lib, "SetDirectMode");
        mWriteIndex = (delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(lib, "GetOutputWriteIndex");
        mRead = (delegate* unmanaged[Cdecl]<float*, int, int, int>)NativeLibrary.GetExport(lib, "ReadOutput");
        mFlush = (delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(lib, "Flush");
        mClear = (delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(lib, "Clear");
        mFinish = (delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(lib, "Finish");
        mRelease = (delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(lib, "Release");
    }

    /// <summary>Loads the library by name or path; null with the reason when it cannot be used.</summary>
    public static NativeVoiceConverter? TryLoad(string nameOrPath, out string? error)
    {
        error = null;
        if (!NativeLibrary.TryLoad(nameOrPath, out nint lib))
        {
            error = $"library {nameOrPath} not found";
            return null;
        }
        try
        {
            return new NativeVoiceConverter(lib);
        }
        catch (EntryPointNotFoundException e)
        {
            // No instance came out of the constructor to use the library, so its handle is given
            // back here.
            NativeLibrary.Free(lib);
            error = e.Message;
            return null;
        }
    }

    public int InitConvert(float[]? output, int output_length, int convertBatchLength, int fs, int nbit, bool bThread, bool bDIO, int harvestSample)
    {
        // Lengths are checked against the managed array because the native side sees a bare
        // pointer. A refused call leaves the earlier pin as it was.
        if (output is null || output_length > output.Length) return ConvertResult.BAD_ARGUMENT;
        // the library keeps writing into the ring after this call: it must not move
        if (mRing.IsAllocated) mRing.Free();
        mRing = GCHandle.Alloc(output, GCHandleType.Pinned);
        // The pin stays even when the library returns an error code; Release or another
        // InitConvert frees it.
        return mInit((float*)mRing.AddrOfPinnedObject(), output_length, convertBatchLength, fs, nbit, bThread ? 1 : 0, bDIO ? 1 : 0, harvestSample);
    }

    public int VoiceConvert(float[]? input, int input_length, float pitch, float formant)
    {
        if (input is null || input_length > input.Length) return ConvertResult.BAD_ARGUMENT;
        // The pointer holds only during the call, so the library must be done with the input when
        // it returns. An empty array is passed as a null pointer.
        fixed (float* p = input) return mConvert(p, input_length, pitch, formant);
    }

    public void SetDirectMode(bool bDirect) => mDirect(bDirect ? 1 : 0);

    public int GetOutputWriteIndex() => mWriteIndex();

    public int ReadOutput(float[]? output, int output_length, int outputReadIndex)
    {
        if (output is null || output_length > output.Length) return ConvertResult.BAD_ARGUMENT;
        fixed (float* p = output) return mRead(p, output_length, outputReadIndex);
    }

    public int Flush() => mFlush();
    public int Clear() => mClear();
    public int Finish() => mFinish();

    public int Release()
    {
        // The library has to let go of the ring first: unpinning before this call would let the
        // collector move memory it may still write to.
        int r = mRelease();
        if (mRing.IsAllocated) mRing.Free();
        return r;
    }
}
