using Zorvane.Engine;
using Zorvane.Engine.Text;

// Loads each font file given as a bundle font is loaded (Font.FromBytes) and draws a line of text
// with it at a small, a middle and a large size, printing one line per file: the faces the font
// got and what was logged. The native rasteriser runs in this process, so a font that crashes it
// ends this process only; the tests run it as a child and read its lines and exit code.
Debug.WriteToConsole = false;
Zorvane.Engine.Rendering.RaylibLog.Install();   // the native layer's warnings join the engine log
var logged = new List<string>();
Debug.MessageLogged += (type, text) =>
{
    if (type is LogType.Error or LogType.Warning)
        logged.Add($"{type}: {text}");
};
int systemFaces = Font.Default.Faces.Count;
foreach (var file in args)
{
    logged.Clear();
    var font = Font.FromBytes(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
    foreach (int size in new[] { 12, 40, 300 })
        font.RequestCharactersInTexture("AaBbZz09 .,:é检查", size);
    string own = font.Faces.Count > systemFaces ? "own face" : "default font";
    Console.WriteLine($"{Path.GetFileName(file)}: {own}; {string.Join(" | ", logged)}");
}
Console.WriteLine("done");
