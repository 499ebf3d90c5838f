/*
 * Describes what a built avatar looks like and lists the ready-made figures. An AvatarStyle starts
 * from the defaults in its field initializers, and each entry of AvatarStyles.All overrides just
 * what differs, with C turning hex colours into raylib ones. Other code reaches a style through
 * Get by its Id, or takes All[0] when Get returns null. AvatarTemplates also derives the default
 * avatar table from All, while the previews read colours, hair and height from the style. The
 * entries are shared mutable objects, so use a with-copy to vary one.
 */
using Color = Raylib_cs.Color;

namespace VeAvatars;

/// <summary>
/// Short comes first and is therefore the zero value, so None has to be asked for by name, as 0013
/// does. The flat portrait skips its hair step for None.
/// </summary>
public enum HairStyle { Short, Spiky, Bob, Ponytail, TwinTails, Long, Bun, None }
/// <summary>
/// Choosing a top does not change the bottom: an entry with Dress must still name Skirt or
/// LongSkirt, or its Bottom stays Pants.
/// </summary>
public enum TopStyle { Tee, Hoodie, Jacket, Armor, Robe, Tunic, Crop, Dress, Robot }
public enum BottomStyle { Pants, Shorts, Skirt, LongSkirt }
public enum Headwear { None, ChefHat, CaptainHat, Crown, Tiara, KnightHelmet, Hood, Cap, Headphones, Goggles, Antenna, Headscarf }

/// <summary>The look of one built avatar: body, face, hair, clothes and extras.</summary>
public sealed record AvatarStyle
{
    /// <summary>
    /// Lookup key for Get and suffix of the preview texture names, so it should be unique.
    /// AvatarTemplates.Register puts a table row's own id here, on a copy, when no style matches
    /// that row.
    /// </summary>
    public string Id = "";
    /// <summary>
    /// Joined with Id to make the default VRM_ID, so "Vell" and "0001" give "Vell0001". Keep "_",
    /// "/" and ".." out of it, because Register skips a row whose VRM_ID contains one of them.
    /// </summary>
    public string Name = "";
    /// <summary>
    /// Sets the figure height used for framing and model scaling: 1.2 for Height120, otherwise
    /// 1.75. A table row with a different HeightType wins over this value, through a copy made in
    /// Register.
    /// </summary>
    public AvatarHeightType Height = AvatarHeightType.Height175;
    /// <summary>
    /// Fills the face circle of the flat portrait; hair and then eyes are painted over it.
    /// </summary>
    public Color Skin = C(0xF2C9A8);
    public Color Hair = C(0x5A3A22);
    public Color Eyes = C(0x3B6FB6);
    public HairStyle HairStyle = HairStyle.Short;
    public TopStyle Top = TopStyle.Tee;
    /// <summary>
    /// Also the shoulder colour in the flat portrait, which starts below 72% of the picture height:
    /// from row 93 of 128.
    /// </summary>
    public Color TopColor = C(0x2BB3A6);
    public Color Accent = C(0xFFFFFF);
    public BottomStyle Bottom = BottomStyle.Pants;
    public Color BottomColor = C(0x2F4A7A);
    public Color Shoes = C(0xF4F4F4);
    public Headwear Headwear = Headwear.None;
    public Color HeadwearColor = C(0xFFFFFF);
    /// <summary>
    /// Off unless an entry turns them on. Stars and Glow are separate switches: 0002 sets Stars and
    /// a GlowColor while leaving Glow off.
    /// </summary>
    public bool CatEars, Tail, Cape, Mask, Blush, Freckles, Lashes, Scarf, Stars, Glow;
    /// <summary>Colour of glowing trims (antenna orb, neon stripes, stars).</summary>
    public Color GlowColor = C(0x9FE8FF);
    /// <summary>Shoulder width factor (1 = average).</summary>
    public float Build = 1f;

    /// <summary>
    /// Reads the number as 0xRRGGBB: each shift moves one channel into the low byte and the cast
    /// drops the bits above it. 0xF2C9A8 gives 242, 201, 168. Anything above the low 24 bits is
    /// ignored and alpha is fixed at 255, so a colour made here is opaque.
    /// </summary>
    public static Color C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);
}

/// <summary>One figure per avatar item of the catalogue ("0001".."0016").</summary>
public static class AvatarStyles
{
    /// <summary>
    /// The first entry is the fallback for an unknown avatar id, so the list must not be empty and
    /// moving another entry to the front changes that default. Beyond that, a new entry needs an
    /// unused Id; DefaultConfig then gives it a table row by itself. Build runs from 0.9 to 1.1
    /// here, and the Height120 figures keep 1.
    /// </summary>
    public static readonly AvatarStyle[] All =
    [
        new() { Id = "0001", Name = "Vell", HairStyle = HairStyle.Short, Hair = AvatarStyle.C(0x6B4226), Top = TopStyle.Hoodie, TopColor = AvatarStyle.C(0x27B5A4), Accent = AvatarStyle.C(0xFFD166), BottomColor = AvatarStyle.C(0x34507F), Shoes = AvatarStyle.C(0xF5F5F5), Eyes = AvatarStyle.C(0x3E7CC4), Blush = true },
        new() { Id = "0002", Name = "Nova", HairStyle = HairStyle.Ponytail, Hair = AvatarStyle.C(0xB9A7E8), Top = TopStyle.Jacket, TopColor = AvatarStyle.C(0x1E2A5A), Accent = AvatarStyle.C(0xF2E9FF), BottomColor = AvatarStyle.C(0x2B2B3A), Shoes = AvatarStyle.C(0xE9C46A), Headwear = Headwear.Goggles, HeadwearColor = AvatarStyle.C(0x7FD6FF), Stars = true, GlowColor = AvatarStyle.C(0xFFF3A0), Eyes = AvatarStyle.C(0x8A5CD6), Lashes = true, Build = 0.92f },
        new() { Id = "0003", Name = "Kiko", Height = AvatarHeightType.Height120, HairStyle = HairStyle.TwinTails, Hair = AvatarStyle.C(0xF28C28), Top = TopStyle.Tee, TopColor = AvatarStyle.C(0xFFD23F), Accent = AvatarStyle.C(0xFF6B6B), Bottom = BottomStyle.Shorts, BottomColor = AvatarStyle.C(0xE4572E), Shoes = AvatarStyle.C(0x3D5A80), CatEars = true, Tail = true, Blush = true, Eyes = AvatarStyle.C(0x2E8B57) },
        new() { Id = "0004", Name = "Rowan", HairStyle = HairStyle.Short, Hair = AvatarStyle.C(0x8B5A2B), Top = TopStyle.Jacket, TopColor = AvatarStyle.C(0x4F7942), Accent = AvatarStyle.C(0xD8C99B), BottomColor = AvatarStyle.C(0x5C4A32), Shoes = AvatarStyle.C(0x3B2A1A), Headwear = Headwear.Hood, HeadwearColor = AvatarStyle.C(0x3E6B35), Cape = true, Eyes = AvatarStyle.C(0x4D7A3A), Skin = AvatarStyle.C(0xE8B990), Build = 1.08f },
        new() { Id = "0005", Name = "Mira", HairStyle = HairStyle.Bob, Hair = AvatarStyle.C(0xFF4FA3), Top = TopStyle.Crop, TopColor = AvatarStyle.C(0x1C1C28), Accent = AvatarStyle.C(0x39FFB6), Bottom = BottomStyle.Skirt, BottomColor = AvatarStyle.C(0x7B2FF7), Shoes = AvatarStyle.C(0xFFFFFF), Headwear = Headwear.Headphones, HeadwearColor = AvatarStyle.C(0x202030), Glow = true, GlowColor = AvatarStyle.C(0x39FFB6), Skin = AvatarStyle.C(0xC68B59), Eyes = AvatarStyle.C(0x6A3D2B), Lashes = true, Build = 0.9f },
        new() { Id = "0006", Name = "Juno", HairStyle = HairStyle.Long, Hair = AvatarStyle.C(0xA0442C), Top = TopStyle.Jacket, TopColor = AvatarStyle.C(0x1F3A68), Accent = AvatarStyle.C(0xE6B450), BottomColor = AvatarStyle.C(0xEDEDED), Shoes = AvatarStyle.C(0x222222), Headwear = Headwear.CaptainHat, HeadwearColor = AvatarStyle.C(0xF7F7F7), Eyes = AvatarStyle.C(0x3B5BA5), Lashes = true, Build = 0.95f },
        new() { Id = "0007", Name = "Taro", HairStyle = HairStyle.Spiky, Hair = AvatarStyle.C(0x1B1B1F), Top = TopStyle.Tunic, TopColor = AvatarStyle.C(0xF6F6F2), Accent = AvatarStyle.C(0x2B2B2B), BottomColor = AvatarStyle.C(0x2B2B35), Shoes = AvatarStyle.C(0x3A3A3A), Headwear = Headwear.ChefHat, HeadwearColor = AvatarStyle.C(0xFFFFFF), Eyes = AvatarStyle.C(0x3A2A1E), Skin = AvatarStyle.C(0xF0C8A0), Build = 1.05f },
        new() { Id = "0008", Name = "Lumi", Height = AvatarHeightType.Height120, HairStyle = HairStyle.Long, Hair = AvatarStyle.C(0xE8F6FF), Top = TopStyle.Dress, TopColor = AvatarStyle.C(0xBFE6FF), Accent = AvatarStyle.C(0xFFFFFF), Bottom = BottomStyle.Skirt, BottomColor = AvatarStyle.C(0xA6D8FF), Shoes = AvatarStyle.C(0xE0F4FF), Headwear = Headwear.Antenna, HeadwearColor = AvatarStyle.C(0xD0F0FF), Glow = true, GlowColor = AvatarStyle.C(0x8FF3FF), Skin = AvatarStyle.C(0xF8E6E0), Eyes = AvatarStyle.C(0x35C0E0), Blush = true, Lashes = true },
        new() { Id = "0009", Name = "Pip", Height = AvatarHeightType.Height120, HairStyle = HairStyle.Spiky, Hair = AvatarStyle.C(0xF4D35E), Top = TopStyle.Tee, TopColor = AvatarStyle.C(0x43AA8B), Accent = AvatarStyle.C(0xFFFFFF), Bottom = BottomStyle.Shorts, BottomColor = AvatarStyle.C(0x577590), Shoes = AvatarStyle.C(0xF94144), Headwear = Headwear.Cap, HeadwearColor = AvatarStyle.C(0xF94144), Freckles = true, Eyes = AvatarStyle.C(0x5B8C2A) },
        new() { Id = "0010", Name = "Sable", HairStyle = HairStyle.Bun, Hair = AvatarStyle.C(0x141018), Top = TopStyle.Dress, TopColor = AvatarStyle.C(0x2A1036), Accent = AvatarStyle.C(0xC9A227), Bottom = BottomStyle.LongSkirt, BottomColor = AvatarStyle.C(0x3A1450), Shoes = AvatarStyle.C(0x111111), Mask = true, Cape = true, Eyes = AvatarStyle.C(0x9B2D8E), Lashes = true, Skin = AvatarStyle.C(0xEBCFC4), Build = 0.9f },
        new() { Id = "0011", Name = "Orin", Height = AvatarHeightType.Height120, HairStyle = HairStyle.Short, Hair = AvatarStyle.C(0xC68642), Top = TopStyle.Armor, TopColor = AvatarStyle.C(0xB8C2CC), Accent = AvatarStyle.C(0x2E5EAA), BottomColor = AvatarStyle.C(0x6B7785), Shoes = AvatarStyle.C(0x7A8896), Headwear = Headwear.KnightHelmet, HeadwearColor = AvatarStyle.C(0xC9D2DC), Cape = true, Eyes = AvatarStyle.C(0x3A6EA5), Blush = true },
        new() { Id = "0012", Name = "Yara", HairStyle = HairStyle.Long, Hair = AvatarStyle.C(0x2A1A12), Top = TopStyle.Robe, TopColor = AvatarStyle.C(0xD9B382), Accent = AvatarStyle.C(0xB5523B), Bottom = BottomStyle.LongSkirt, BottomColor = AvatarStyle.C(0xC89B6D), Shoes = AvatarStyle.C(0x6B4A2B), Headwear = Headwear.Headscarf, HeadwearColor = AvatarStyle.C(0xE8D5B0), Scarf = true, Skin = AvatarStyle.C(0x8D5A3B), Eyes = AvatarStyle.C(0x3B2314), Lashes = true },
        new() { Id = "0013", Name = "Bix", Height = AvatarHeightType.Height120, HairStyle = HairStyle.None, Hair = AvatarStyle.C(0x8896A8), Top = TopStyle.Robot, TopColor = AvatarStyle.C(0xA9B4C2), Accent = AvatarStyle.C(0xFF8C42), BottomColor = AvatarStyle.C(0x6C7A8C), Shoes = AvatarStyle.C(0x4A5566), Headwear = Headwear.Antenna, HeadwearColor = AvatarStyle.C(0x9AA5B5), Glow = true, GlowColor = AvatarStyle.C(0x40F0FF), Skin = AvatarStyle.C(0xB7C2D0), Eyes = AvatarStyle.C(0x40F0FF) },
        new() { Id = "0014", Name = "Aurelia", HairStyle = HairStyle.TwinTails, Hair = AvatarStyle.C(0xF7D774), Top = TopStyle.Dress, TopColor = AvatarStyle.C(0xE7B416), Accent = AvatarStyle.C(0xFFF1B8), Bottom = BottomStyle.LongSkirt, BottomColor = AvatarStyle.C(0xF0C330), Shoes = AvatarStyle.C(0xC99A06), Headwear = Headwear.Crown, HeadwearColor = AvatarStyle.C(0xFFC83D), Glow = true, GlowColor = AvatarStyle.C(0xFFE680), Eyes = AvatarStyle.C(0xC7841E), Lashes = true, Blush = true, Build = 0.9f },
        new() { Id = "0015", Name = "Kaito", HairStyle = HairStyle.Spiky, Hair = AvatarStyle.C(0x202840), Top = TopStyle.Jacket, TopColor = AvatarStyle.C(0xD62828), Accent = AvatarStyle.C(0xFFFFFF), BottomColor = AvatarStyle.C(0x1D1D24), Shoes = AvatarStyle.C(0xF2F2F2), Headwear = Headwear.Goggles, HeadwearColor = AvatarStyle.C(0xFF9F1C), Scarf = true, Eyes = AvatarStyle.C(0x9B1C1C), Skin = AvatarStyle.C(0xEDC39A), Build = 1.1f },
        new() { Id = "0016", Name = "Selene", HairStyle = HairStyle.Long, Hair = AvatarStyle.C(0xDDE3F0), Top = TopStyle.Dress, TopColor = AvatarStyle.C(0x1B1F4B), Accent = AvatarStyle.C(0xC0C8FF), Bottom = BottomStyle.LongSkirt, BottomColor = AvatarStyle.C(0x242A66), Shoes = AvatarStyle.C(0xC0C8E0), Headwear = Headwear.Tiara, HeadwearColor = AvatarStyle.C(0xE8ECFF), Stars = true, GlowColor = AvatarStyle.C(0xF4F1C9), Eyes = AvatarStyle.C(0x6C7BD6), Lashes = true, Skin = AvatarStyle.C(0xF3DCD2), Build = 0.9f },
    ];

    /// <summary>
    /// Scans the list in order and returns the first exact match, so a second entry with the same
    /// Id would never be found. "1" does not match "0001". An unknown id gives null, which callers
    /// replace with All[0]. The result is the shared entry itself, not a copy.
    /// </summary>
    public static AvatarStyle? Get(string id) => All.FirstOrDefault(s => s.Id == id);
}
