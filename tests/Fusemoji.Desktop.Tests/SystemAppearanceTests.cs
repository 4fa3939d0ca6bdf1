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
}
