using Engine.UI;

/// <summary>Widens the gaps between the characters of every line of the UI text on its object by a fixed amount.</summary>
public sealed class SaiBao_TextSpacing : MeshEffect
{
    private float _spacing = 1f;

    /// <summary>Extra horizontal distance per character position, in the text's local units; negative draws closer.</summary>
    public float _textSpacing
    {
        get => _spacing;
        set
        {
            _spacing = value;
            Changed();
        }
    }

    public override void ModifyMesh(MeshBuilder vh) => TextSpacingMesh.Modify(this, vh, _spacing);

    /// <summary>The same spacing on a finished mesh; scripts reach both forms under one name, told apart by the argument.</summary>
    public new void ModifyMesh(UiMesh mesh) => base.ModifyMesh(mesh);
}
