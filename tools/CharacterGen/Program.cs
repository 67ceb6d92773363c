/*
 * Requires exactly one argument that does not start with a dash, writes the glTF text to that path
 * and returns 0; other usage returns 2.
 */
namespace Lanternfolk.CharacterGen;

/// <summary>Writes the demo character: <c>Lanternfolk.CharacterGen out.gltf</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("usage: Lanternfolk.CharacterGen <out.gltf>");
            return 2;
        }
        File.WriteAllText(args[0], JointedCharacter.ToGltf());
        Console.WriteLine("wrote " + args[0]);
        return 0;
    }
}
