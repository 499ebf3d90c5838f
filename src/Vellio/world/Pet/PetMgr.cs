using GameRoot;

namespace Pet;

/// <summary>A module with no behaviour of its own: it only runs the base operations of a module.</summary>
public sealed class PetMgr : BaseModule<PetMgr> { }
