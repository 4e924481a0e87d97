using Zorvane.Engine.Textures;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Platform;

/// <summary>One cached picture: the sprite and the engine time it was stored or last handed out.</summary>
[LuaClass("AvatarData")]
public sealed class AvatarData
{
    public float time;
    public Sprite? sprite;
}
