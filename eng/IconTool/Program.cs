/*
 * Writes the icon files into the folder given.
 */
using Snapfruit.Desktop.Branding;

// A leading dash, as in --help, also exits with 2.
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: Snapfruit.IconTool FOLDER  (writes snapfruit.png, snapfruit-512.png, snapfruit.ico and snapfruit.icns)");
    return 2;
}
IconFiles.WriteAll(args[0]);
Console.WriteLine($"icons written to {Path.GetFullPath(args[0])}");
return 0;
