using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>The picture of a character model's tile: a standing figure in the model's own colours, front on.</summary>
public static class CharacterIcon
{
    public const int Size = 64;

    public static Picture Of(HumanoidLook look, string name)
    {
        var p = new Picture(Size, Size) { Name = "Character " + name };
        p.Fill(Color.Clear);
        p.FillRect(24, 4, 16, 6, look.Hair);        // hair over the head
        p.FillRect(24, 10, 16, 12, look.Skin);      // face
        p.FillRect(27, 14, 3, 2, look.Eyes);
        p.FillRect(34, 14, 3, 2, look.Eyes);
        p.FillRect(29, 22, 6, 3, look.Skin);        // neck
        p.FillRect(20, 25, 24, 18, look.Shirt);     // body
        p.FillRect(13, 25, 7, 16, look.Shirt);      // sleeves
        p.FillRect(44, 25, 7, 16, look.Shirt);
        p.FillRect(13, 41, 7, 5, look.Skin);        // hands
        p.FillRect(44, 41, 7, 5, look.Skin);
        p.FillRect(21, 43, 10, 15, look.Trousers);  // legs
        p.FillRect(33, 43, 10, 15, look.Trousers);
        p.FillRect(20, 58, 11, 4, look.Shoes);
        p.FillRect(33, 58, 11, 4, look.Shoes);
        return p;
    }
}
