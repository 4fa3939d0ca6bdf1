namespace Fusemoji.Desktop.Tests;

public class SystemAppearanceTests
{
    [Theory]
    [InlineData("'prefer-dark'\n", true)]
    [InlineData("'prefer-light'", false)]
    [InlineData("'default'", false)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_desktops_colour_scheme_reads_as_dark_light_or_unknown(string? answer, bool? dark) =>
        Assert.Equal(dark, SystemAppearance.FromColorScheme(answer));

    [Theory]
    [InlineData("Adwaita:dark", true)]
    [InlineData("Adwaita", null)]
    [InlineData(null, null)]
    public void A_gtk_theme_with_the_dark_variant_is_dark(string? theme, bool? dark) =>
        Assert.Equal(dark, SystemAppearance.FromGtkTheme(theme));

    public static TheoryData<object?, bool?> WindowsValues => new()
    {
        { 0, true },            // apps dark
        { 1, false },           // apps light
        { 0L, true },           // a QWORD written by hand reads the same
        { 2, false },           // any other number is not the dark setting
        { null, null },         // missing: older Windows or never set
        { "0", null },          // a string where a DWORD belongs says nothing
        { new byte[] { 0 }, null },
    };

    [Theory]
    [MemberData(nameof(WindowsValues))]
    public void Windows_app_theme_value_reads_as_dark_light_or_unknown(object? value, bool? dark) =>
        Assert.Equal(dark, SystemAppearance.FromAppsUseLightTheme(value));
}
