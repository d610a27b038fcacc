using Encore.Engine.Scenes;
using Encore.Engine.Serialization;
using Encore.Engine.UI.Layout;

/// <summary>
/// A bar over the sequence's frames: a marker at the current frame, then the decoder's mesh and chunk buffer
/// levels after it (a part that runs past the end continues from the bar's start). A tap jumps to the frame
/// under it. The three rectangles are children laid out from the bar's left edge.
/// </summary>
public sealed class LoadingBar4DS : Component
{
    [Serialized] internal Plugin4DS? _plugin4DS;
    [Serialized] internal UiRect? _currentFrame;
    [Serialized] internal UiRect? _meshBuffer;
    [Serialized] internal UiRect? _chunkBuffer;
    [Serialized] internal float _unit = 1;
    internal UiRect? mbDuplicate;
    internal UiRect? cbDuplicate;
    internal UiRect? background;

    /// <summary>Bound to the bar: jumps to the frame under the tap (or the mouse), counted from frame 0.</summary>
    public void onClick()
    {
        if (_unit == 0 || _plugin4DS is null) return;
        var input = Runtime.Input;
        var x = input.TouchCount == 1 ? input.GetTouch(0).Position.X : input.PointerPosition.X;
        _plugin4DS.GotoFrame((int)(x / _unit));
    }

    protected override void OnFirstFrame()
    {
        background = GetComponent<UiRect>();
        if (_plugin4DS is null || background is null) return;
        var frames = _plugin4DS.ActiveNbOfFrames;
        if (frames <= 0) frames = _plugin4DS.SequenceNbOfFrames;
        _unit = background.Size.X / frames;
        if (_currentFrame is not null) _currentFrame.sizeDelta.X = 2 * _unit;
    }

    protected override void OnUpdate()
    {
        if (_plugin4DS is null || background is null) return;
        float f = _plugin4DS.CurrentFrame - _plugin4DS.FirstActiveFrame;
        if (_currentFrame is not null) _currentFrame.anchoredPosition.X = _unit * f;
        if (_meshBuffer is null) return;

        Place(_meshBuffer, _unit * (f + 1), _unit * _plugin4DS.MeshBufferSize, ref mbDuplicate);
        if (_chunkBuffer is not null)
            Place(_chunkBuffer, _meshBuffer.anchoredPosition.X + _meshBuffer.sizeDelta.X, _unit * _plugin4DS.ChunkBufferSize * 0.5f, ref cbDuplicate);
    }

    private void Place(UiRect bar, float x, float width, ref UiRect? duplicate)
    {
        bar.anchoredPosition.X = x;
        bar.sizeDelta.X = width;
        var overflow = x + width - background!.Size.X;
        if (overflow > 0)
        {
            bar.sizeDelta.X = width - overflow;
            duplicate ??= _meshBuffer!.SceneObject.Clone(Transform).GetComponent<UiRect>()!;
            duplicate.anchoredPosition.X = 0;
            duplicate.sizeDelta.X = overflow;
        }
        else if (duplicate is not null)
        {
            Runtime.Destroy(duplicate.SceneObject);
            duplicate = null;
        }
    }
}
