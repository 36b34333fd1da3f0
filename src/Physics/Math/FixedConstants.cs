namespace Qor_EngineUtilities;

/// <summary>
/// The Fix64 constants the engine's code shares, computed once so that every user sees the same bits.
/// They are named by index, <c>C0</c> to <c>C46</c>. Decimal constants truncate toward zero, so small
/// tolerances lose their tails: C18 and C38 are exactly zero and C41 is exactly one. C42 is
/// 1 + √5 / 2 (about 2.118), and users rely on that value.
/// </summary>
public static class FixedConstants
{
    public static readonly Fix64 C0 = 0;
    public static readonly Fix64 C1 = 1;
    public static readonly Fix64 C2 = 180;
    public static readonly Fix64 C3 = 2;
    public static readonly Fix64 C4 = 3;
    public static readonly Fix64 C5 = 5;
    public static readonly Fix64 C6 = 6;
    public static readonly Fix64 C7 = 16;
    public static readonly Fix64 C8 = 24;
    public static readonly Fix64 C9 = 50;
    public static readonly Fix64 C10 = 60;
    public static readonly Fix64 C11 = 120;
    public static readonly Fix64 C12 = 0.001m;
    public static readonly Fix64 C13 = 0.5m;
    public static readonly Fix64 C14 = 0.25m;
    public static readonly Fix64 C15 = 0.000000001m;
    public static readonly Fix64 C16 = 0.000000001m;
    public static readonly Fix64 C17 = -0.000000001m;
    public static readonly Fix64 C18 = 0.00000000000001m;
    public static readonly Fix64 C19 = 0.1m;
    public static readonly Fix64 C20 = (Fix64)1 / 3;
    public static readonly Fix64 C21 = 0.75m;
    public static readonly Fix64 C22 = 0.15m;
    public static readonly Fix64 C23 = 0.3m;
    public static readonly Fix64 C24 = 0.0625m;
    public static readonly Fix64 C25 = 0.99m;
    public static readonly Fix64 C26 = 0.9m;
    public static readonly Fix64 C27 = 1.5m;
    public static readonly Fix64 C28 = 1.1m;
    public static readonly Fix64 C29 = Fix64.One / 8;
    public static readonly Fix64 C30 = (Fix64)4 / 3;
    public static readonly Fix64 C31 = (Fix64)2 / 5;
    public static readonly Fix64 C32 = 0.2m;
    public static readonly Fix64 C33 = 0.8m;
    public static readonly Fix64 C34 = 0.01m;
    public static readonly Fix64 C35 = 0.0000001m;
    public static readonly Fix64 C36 = 0.00001m;
    public static readonly Fix64 C37 = 0.0001m;
    public static readonly Fix64 C38 = 0.0000000001m;
    public static readonly Fix64 C39 = -0.25m;
    public static readonly Fix64 C40 = -0.9999m;
    public static readonly Fix64 C41 = Fix64.One - 0.000000000001m;
    public static readonly Fix64 C42 = Fix64.One + Fix64.Sqrt(5) / 2;
    public static readonly Fix64 C43 = Fix64.One / 12;
    public static readonly Fix64 C44 = 0.0833333333m;
    public static readonly Fix64 C45 = 90000;
    public static readonly Fix64 C46 = 600000;
}
