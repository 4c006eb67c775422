using Tavrin.Tools.UiIcons;

// ui-icons DIR            draws every interface icon to DIR/<name>.png (the game reads them from assets/textures/ui)
// ui-icons DIR NAME       draws only the icons whose name contains NAME
// ui-icons --sheet FILE   draws them all side by side on a sky-blue sheet, for looking at
if (args.Length == 2 && args[0] == "--sheet")
{
    Sheet.Write(args[1]);
    return 0;
}
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: ui-icons DIR [NAME] | ui-icons --sheet FILE");
    return 2;
}
var outDir = args[0];
var filter = args.Length > 1 ? args[1] : null;
int made = 0;
foreach (var (name, size, draw) in Icons.All)
{
    if (filter != null && !name.Contains(filter, StringComparison.Ordinal)) continue;
    var picture = new Picture(size);
    draw(picture);
    picture.Save(Path.Combine(outDir, name + ".png"));
    made++;
}
Console.WriteLine($"drew {made} icons to {outDir}");
return 0;
