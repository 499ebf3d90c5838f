using Voice;

namespace Vellio.Voice.Tests;

[Collection("converter")]
public sealed class VoiceChangerTests
{
    [Fact]
    public void EachSampleTypeGetsExactlyOneProcessorOfItsKind()
    {
        var old = VoiceChangerFilter.Converter;
        VoiceChangerFilter.Converter = new FakeConverter();
        try
        {
            var changer = new VoiceChanger();
            using var vf = new LocalVoiceAudio<float>(new VoiceInfo(48000, 1, 20));
            changer.OnLocalVoiceCreated(vf);
            Assert.IsType<VoiceChangerProcessorFloat>(Assert.Single(vf.PostProcessors));
            Assert.Null(changer.mVoiceChangerProcessorShort);
            Assert.True(changer.mVoiceChangerProcessorFloat!.Enabled);
            vf.Dispose();

            var changer2 = new VoiceChanger();
            using var vs = new LocalVoiceAudio<short>(new VoiceInfo(16000, 1, 20));
            changer2.OnLocalVoiceCreated(vs);
            Assert.IsType<VoiceChangerProcessorShort>(Assert.Single(vs.PostProcessors));
            Assert.Null(changer2.mVoiceChangerProcessorFloat);
        }
        finally { VoiceChangerFilter.Converter = old; }
    }

    [Theory]
    [InlineData(false, "LocalVoiceAudio`1")]
    [InlineData(true, "null")]
    public void AnyOtherVoice_GetsNoProcessorAndIsLogged(bool none, string name)
    {
        var logger = new CapturingLogger();
        var changer = new VoiceChanger { Logger = logger };
        using var vb = new LocalVoiceAudio<byte>(new VoiceInfo(8000, 1, 20));
        changer.OnLocalVoiceCreated(none ? null : vb);
        Assert.Empty(vb.PostProcessors);
        Assert.Equal([$"LocalVoice object has unexpected value/type: {name}"], logger.Errors);
        Assert.Equal(0, changer.GetLeftOutputBuffLength());
    }

    [Theory]
    [InlineData(VoiceSourceType.Male, VoiceTargetType.Original, 1f, 1f)]
    [InlineData(VoiceSourceType.Female, VoiceTargetType.Original, 1f, 1f)]
    [InlineData(VoiceSourceType.Male, VoiceTargetType.Female, 2.9f, 1.45f)]
    [InlineData(VoiceSourceType.Male, VoiceTargetType.LittleGirl, 4.05f, 1.6f)]
    [InlineData(VoiceSourceType.Male, VoiceTargetType.Male, 1f, 1f)]
    [InlineData(VoiceSourceType.Male, VoiceTargetType.LittleBoy, 2.5f, 1.4f)]
    [InlineData(VoiceSourceType.Female, VoiceTargetType.Female, 1f, 1f)]
    [InlineData(VoiceSourceType.Female, VoiceTargetType.LittleGirl, 1.15f, 1.2f)]
    [InlineData(VoiceSourceType.Female, VoiceTargetType.Male, 0.35f, 0.75f)]
    [InlineData((VoiceSourceType)5, VoiceTargetType.LittleBoy, 0.95f, 0.75f)]
    public void FactorTable(VoiceSourceType source, VoiceTargetType target, float pitch, float formant)
    {
        Assert.True(VoiceChangerOptions.TryGetFactors(source, target, out float p, out float f));
        Assert.Equal((pitch, formant), (p, f));
    }

    [Fact]
    public void ATargetOutsideTheTable_GivesNoFactors()
    {
        Assert.False(VoiceChangerOptions.TryGetFactors(VoiceSourceType.Male, (VoiceTargetType)7, out _, out _));
    }
}
