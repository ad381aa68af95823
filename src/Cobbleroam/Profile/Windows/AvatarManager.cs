/*
 * Keeps avatar textures in one static list, created on the first add and dropped by the reset
 * hook; adding overwrites the texture's name, and a lookup returns the first match or null.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Profile.Windows;

/// <summary>A registry of avatar textures by name (nothing fills it).</summary>
public static class AvatarManager
{
    private static List<Texture>? avatarArr;

    [WorldReset]
    private static void ResetStatics() => avatarArr = null;

    public static void addAvatarToArray(string name, Texture texture)
    {
        texture.name = name;
        (avatarArr ??= new List<Texture>()).Add(texture);
    }

    public static Texture? getAvatarByName(string name) => avatarArr?.FirstOrDefault(t => t.name == name);
}
