using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;

/// <summary>
/// Writes the download screen's progress beside its bar: the fill as a percentage and the megabytes done of the
/// download's total, as the sequence downloader eases the fill.
/// </summary>
public sealed class ProgressReadout : Component
{
    public Image? progressImage;

    public Text? percentText;

    public Text? sizeText;

    private SequenceDownloader? _downloader;

    protected override void OnEnabled() =>
        _downloader = Runtime.Scenes.Find(UIController.GAME_CONTROL)?.GetComponent<SequenceDownloader>();

    protected override void OnUpdate()
    {
        var fill = Math.Clamp(progressImage?.fillAmount ?? 0, 0, 1);
        if (percentText is not null) percentText.text = Runtime.Strings.Format("download.percent", (int)MathF.Round(fill * 100));
        if (sizeText is null) return;
        var total = _downloader?.BytesToDownload ?? 0;
        sizeText.text = total <= 0 ? "" : Runtime.Strings.Format("download.megabytes", CheckDownload.Megabytes((long)(total * fill)), CheckDownload.Megabytes(total));
    }
}
