namespace Quillfrost.Cartmode;

/// <summary>The magnets of the levitation demo by place, and the groups its keys drive.</summary>
[Flags]
public enum MagnetWheel
{
    None = 0,
    FL = 1,
    FM = 2,
    FR = 4,
    ML = 8,
    MM = 16,
    MR = 32,
    BL = 64,
    BM = 128,
    BR = 256,
    Front = FL | FM | FR,
    Left = FL | ML | BL,
    Right = FR | MR | BR,
    Back = BL | BM | BR,
    Outside = Front | Left | Right | Back,
}
