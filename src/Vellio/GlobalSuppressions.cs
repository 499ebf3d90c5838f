using System.Diagnostics.CodeAnalysis;

// Visible statics the contract names; each is on its way into the game context, which removes its line here.
[assembly: SuppressMessage("Usage", "CA2211", Scope = "member", Target = "~F:GameRoot.BaseModule`1.mInst", Justification = "the contract's module instance, moving into the game context")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "member", Target = "~F:GameRoot.SyncContext.mainThread", Justification = "the contract's name, moving into the game context")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "member", Target = "~F:VeTools.mButtonEnableColor", Justification = "the contract's name, moving into the game context")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "member", Target = "~F:VeTools.mButtonDisableColor", Justification = "the contract's name, moving into the game context")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "member", Target = "~F:VeNet.NetService.PrecisionForVectorSynchronization", Justification = "the contract's name, moving into the game context")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "member", Target = "~F:VeNet.NetService.PrecisionForQuaternionSynchronization", Justification = "the contract's name, moving into the game context")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "member", Target = "~F:VeNet.NetService.PrecisionForFloatSynchronization", Justification = "the contract's name, moving into the game context")]
