/*
 * Writes every static field that is neither const nor readonly, in the five assemblies listed, to
 * a text file for reading by hand; it asserts nothing.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
namespace PrismSiege.Tests;
public class TmpScan
{
    [Fact]
    public void Print()
    {
        var lines = new List<string>();
        foreach (var asm in new System.Reflection.Assembly[] { typeof(PrismSiege.Platform.Core.World).Assembly, typeof(PrismSiege.Game.Boot.GameBoot).Assembly, typeof(PrismSiege.Tools.Bots.HumanBot).Assembly, typeof(PrismSiege.Desktop.DesktopHost).Assembly, typeof(PrismSiege.CommandLine).Assembly })
            foreach (var t in asm.GetTypes())
            {
                // Skips generated types and types nested directly in one, such as closure classes,
                // whose static caches nobody declared.
                if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || (t.DeclaringType?.IsDefined(typeof(CompilerGeneratedAttribute)) ?? false)) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Readonly fields are left out whatever they hold, so a readonly list does not
                    // show up here.
                    if (f.IsLiteral || f.IsInitOnly) continue;
                    lines.Add(asm.GetName().Name + " " + t.FullName + "." + f.Name + " : " + f.FieldType.Name);
                }
            }
        File.WriteAllLines("/tmp/h29scan/statics.txt", lines);
    }
}
