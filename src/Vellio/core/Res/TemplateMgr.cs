using GameRoot;

namespace Template;

/// <summary>A module with no behaviour of its own: it only runs the base operations of a module.</summary>
public sealed class TemplateMgr : BaseModule<TemplateMgr> { }
