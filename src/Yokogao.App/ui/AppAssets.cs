namespace Yokogao.App.Ui;

/// <summary>Where the files shipped beside the program are: fonts, help pages, pictures.</summary>
public static class AppAssets
{
    public static string Directory => Path.Combine(AppContext.BaseDirectory, "assets");
}
