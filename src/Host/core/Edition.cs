namespace nkorvu;

/// <summary>
/// The editions, one per package and sales channel. A member's name is the package name of its
/// edition (the text of "package_name.bytes"); its number identifies the edition.
/// </summary>
public enum Edition
{
    TEST = 0,
    TESTIOS = 1,
    VTKorvu = 17,
    VTKorvuGP = 37,
    IVTKorvu = 38,
    KorvuS1 = 573,
}
