/*
 * Collects the JSON files below a root folder and lets ContentFormat.IsFormatted judge each one
 * and supply its new text. The exit code is 2 without a root folder, and 1 if a file does not
 * parse or --check finds one out of form.
 */
using System.Text;
using System.Text.Json;
using Pucker.Engine;

// Rewrites every JSON file under content/ in the hand-written form; --check only lists the files that are not in it.
bool check = args.Contains("--check");
string? rootArg = args.FirstOrDefault(a => !a.StartsWith("--"));
string root = rootArg != null ? Path.GetFullPath(rootArg) : Resources.ContentRoot;
if (!Directory.Exists(root))
{
    Console.Error.WriteLine($"no content folder at {root}");
    return 2;
}

int changed = 0, broken = 0, total = 0;
var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
{
    total++;
    string rel = Path.GetRelativePath(root, file);
    string text = File.ReadAllText(file);
    string formatted;
    try
    {
        if (ContentFormat.IsFormatted(text, out formatted)) continue;
    }
    catch (JsonException e)
    {
        broken++;
        Console.Error.WriteLine($"{rel}: not plain JSON, left as it is: {e.Message}");
        continue;
    }
    changed++;
    if (check) { Console.WriteLine($"not in form: {rel}"); continue; }
    // The text is written beside the file and then moved over it, so a write that fails halfway
    // leaves the old JSON whole.
    string temp = file + ".tmp";
    File.WriteAllText(temp, formatted, utf8);
    File.Move(temp, file, overwrite: true);
    Console.WriteLine($"formatted {rel}");
}
Console.WriteLine(check ? $"{changed} of {total} files not in form" : $"formatted {changed} of {total} files");
return broken > 0 || (check && changed > 0) ? 1 : 0;
