namespace Qor_SQLiteStore;

/// <summary>How a row type maps to a table. Only ImplicitPK and AutoIncPK have an effect; no index is ever created.</summary>
[Flags]
public enum CreateFlags
{
    None = 0,
    ImplicitPK = 1,
    ImplicitIndex = 2,
    AllImplicit = 3,
    AutoIncPK = 4,
}
