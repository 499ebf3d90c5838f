using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Vellio.Engine.UI;

/// <summary>
/// A running 64-bit hash of everything a piece of UI draws from: a picture made from the same
/// state looks the same, so a cached layer whose state hash did not change is shown as it was.
/// </summary>
public struct UIDrawState
{
    private ulong mHash;

    public readonly ulong Value => mHash;

    public void Add(ulong v)
    {
        mHash = BitOperations.RotateLeft(mHash ^ (v * 0x9E3779B97F4A7C15UL), 27) * 0xC2B2AE3D27D4EB4FUL + 0x165667B19E3779F9UL;
    }

    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 0x5bd1e995UL : 0x27d4eb2dUL);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Color c) => Add((ulong)c.R | ((ulong)c.G << 8) | ((ulong)c.B << 16) | ((ulong)c.A << 24));
    public void Add(UIRect r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }

    /// <summary>A text by its content (null and "" differ).</summary>
    public void Add(string? s)
    {
        if (s == null) { Add(0xA5A5UL); return; }
        Add((ulong)s.Length << 32);
        int i = 0;
        for (; i + 4 <= s.Length; i += 4) Add(s[i] | ((ulong)s[i + 1] << 16) | ((ulong)s[i + 2] << 32) | ((ulong)s[i + 3] << 48));
        for (; i < s.Length; i++) Add(s[i]);
    }

    /// <summary>An object by identity (a sprite, a sheet); null is its own value.</summary>
    public void AddRef(object? o) => Add(o == null ? 0x1234567UL : (ulong)(uint)RuntimeHelpers.GetHashCode(o) | 0x100000000UL);

    /// <summary>A texture by identity and by how often its pixels changed (a texture drawn into each frame changes each frame).</summary>
    public void Add(Texture? t)
    {
        AddRef(t);
        if (t != null) Add(t.Version);
    }
}
