namespace Vellio.Voice.Tests;

/// <summary>The converter serves one voice per process, and the factors are class-wide: these tests take turns.</summary>
[CollectionDefinition("converter", DisableParallelization = true)]
public sealed class ConverterCollection { }
