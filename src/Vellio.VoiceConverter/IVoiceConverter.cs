namespace Vellio.VoiceConverter;

/// <summary>
/// The converter's entry points, one to one. There is no handle: one converter serves the process.
/// A float array stands for a pointer to its first element; the ring given to
/// <see cref="InitConvert"/> must stay in place until <see cref="Release"/>.
/// </summary>
public interface IVoiceConverter
{
    int InitConvert(float[]? output, int output_length, int convertBatchLength, int fs, int nbit, bool bThread, bool bDIO, int harvestSample);
    int VoiceConvert(float[]? input, int input_length, float pitch, float formant);
    void SetDirectMode(bool bDirect);
    int GetOutputWriteIndex();
    int ReadOutput(float[]? output, int output_length, int outputReadIndex);
    int Flush();
    int Clear();
    int Finish();
    int Release();
}
