using System.Text;
using Raylib_cs;

namespace Quorlen.Engine.Raylib;

/// <summary>A linked shader program and the uniform locations looked up so far.</summary>
internal sealed unsafe class GpuProgram(string name, uint id)
{
    private readonly Dictionary<string, int> _locations = [];

    public string Name { get; } = name;

    public uint Id { get; } = id;

    /// <summary>The uniform's location, or −1 when the program has no such (active) uniform.</summary>
    public int Location(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out int location))
        {
            byte[] bytes = Encoding.UTF8.GetBytes(uniform + "\0");
            fixed (byte* p = bytes)
            {
                location = Rlgl.GetLocationUniform(Id, (sbyte*)p);
            }
            _locations[uniform] = location;
        }
        return location;
    }
}
