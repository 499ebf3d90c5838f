/*
 * Replaces the real converter in tests, so that its ring buffer, results and failures are under
 * the test's control. InitConvert keeps the caller's ring and then blocks its thread until Finish
 * sets Finished, much as a running converter would. Output comes from Produce or, with EchoInput,
 * from VoiceConvert; both write at WriteIndex and wrap at RingLength, and ReadOutput copies from
 * the position its caller passes. Ring is null until InitConvert has run, so a test has to call
 * WaitStarted before Produce. CapturedVoiceLog swaps the library's static logger for a recording
 * one until it is disposed.
 */
using System.Collections.Concurrent;
using Vellio.VoiceConverter;

namespace Vellio.Voice.Tests;

/// <summary>Scriptable converter: records every call; the test sets the write position and results.</summary>
sealed class FakeConverter : IVoiceConverter
{
    public readonly ConcurrentQueue<string> Calls = new();
    public readonly ManualResetEventSlim Started = new();
    public readonly ManualResetEventSlim Finished = new();
    /// <summary>
    /// The caller's own array, not a copy: samples written here land directly in the buffer under
    /// test.
    /// </summary>
    public float[]? Ring;
    public int RingLength;
    public int WriteIndex;
    public int ReadResult;
    public int InitResult;
    public Exception? InitThrows;
    public Exception? ConvertThrows;
    public bool EchoInput;  // writes each input frame into the ring, as direct mode would
    public readonly List<bool> DirectModes = new();
    public readonly List<float[]> Inputs = new();
    public object?[]? InitArgs;
    public int InitThreadId;

    public int InitConvert(float[]? output, int output_length, int convertBatchLength, int fs, int nbit, bool bThread, bool bDIO, int harvestSample)
    {
        InitArgs = [output, output_length, convertBatchLength, fs, nbit, bThread, bDIO, harvestSample];
        InitThreadId = Environment.CurrentManagedThreadId;
        Ring = output;
        RingLength = output_length;
        Calls.Enqueue("InitConvert");
        // Set after Ring and RingLength, so a waiter finds both in place, and before the scripted
        // failures, so WaitStarted also succeeds for a start that throws or is refused.
        Started.Set();
        if (InitThrows is not null) throw InitThrows;
        if (InitResult != 0) return InitResult;
        // Holds the converter thread until Finish; the limit lets it end even if a test never gets
        // that far.
        Finished.Wait(TimeSpan.FromSeconds(30));
        return 0;
    }

    public int VoiceConvert(float[]? input, int input_length, float pitch, float formant)
    {
        Calls.Enqueue("VoiceConvert");
        if (ConvertThrows is not null) throw ConvertThrows;
        // A copy, because the caller may reuse its array for the next frame and Inputs must keep
        // what was passed at this call.
        var copy = input!.AsSpan(0, input_length).ToArray();
        lock (Inputs) Inputs.Add(copy);
        if (EchoInput)
        {
            // The real converter keeps input that comes before its thread has started; the fake's ring
            // exists only once InitConvert has run on that thread, which a loaded machine starts late.
            if (Ring is null && !Started.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("converter thread never started");
            foreach (var v in copy) { Ring![WriteIndex] = v; WriteIndex = (WriteIndex + 1) % RingLength; }
        }
        return 0;
    }

    public void SetDirectMode(bool bDirect) { Calls.Enqueue("SetDirectMode"); lock (DirectModes) DirectModes.Add(bDirect); }
    public int GetOutputWriteIndex() => WriteIndex;

    public int ReadOutput(float[]? output, int output_length, int outputReadIndex)
    {
        Calls.Enqueue("ReadOutput");
        // A scripted failure leaves the output array untouched.
        if (ReadResult != 0) return ReadResult;
        // Wraps at the ring's end: with a ring of 64000 and a start of 63840, sample 160 comes
        // from slot 0.
        for (int i = 0; i < output_length; i++) output![i] = Ring![(outputReadIndex + i) % RingLength];
        return 0;
    }

    public int Flush() { Calls.Enqueue("Flush"); return 0; }
    public int Clear() { Calls.Enqueue("Clear"); return 0; }
    public int Finish() { Calls.Enqueue("Finish"); Finished.Set(); return 0; }
    public int Release() { Calls.Enqueue("Release"); return 0; }

    public bool WaitStarted() => Started.Wait(5000, TestContext.Current.CancellationToken);

    public int Count(string call) => Calls.Count(c => c == call);

    /// <summary>Puts samples into the ring as the converter's own thread would.</summary>
    public void Produce(ReadOnlySpan<float> samples)
    {
        foreach (var v in samples) { Ring![WriteIndex] = v; WriteIndex = (WriteIndex + 1) % RingLength; }
    }
}

sealed class CapturingLogger : global::Voice.IVoiceLogger
{
    public readonly List<string> Errors = new();
    public bool IsErrorEnabled { get; set; } = true;
    public void LogError(string format, params object?[] args)
    {
        lock (Errors) Errors.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    }
}

/// <summary>Catches what the voice library logs for the length of a test.</summary>
sealed class CapturedVoiceLog : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the previous logger before
    /// it is replaced.
    /// </summary>
    readonly global::Voice.IVoiceLogger mOld = global::Voice.VoiceLog.Logger;
    public readonly CapturingLogger Logger = new();

    public CapturedVoiceLog() => global::Voice.VoiceLog.Logger = Logger;

    public List<string> Errors => Logger.Errors;

    public void Dispose() => global::Voice.VoiceLog.Logger = mOld;
}
