using System.Diagnostics.CodeAnalysis;

// Process-wide settings on their way into each world's UI system, which removes these lines.
[assembly: SuppressMessage("Usage", "CA2211", Scope = "member", Target = "~F:Vellio.Engine.UI.SafeArea.Margins", Justification = "moving into the world's UI system")]
[assembly: SuppressMessage("Usage", "CA2211", Scope = "member", Target = "~F:Vellio.Engine.UI.UISystem.LongPressSeconds", Justification = "moving into the world's UI system")]
