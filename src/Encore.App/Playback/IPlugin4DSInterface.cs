/// <summary>What drives a sequence player.</summary>
public interface IPlugin4DSInterface
{
    void Initialize();

    void Close();

    void Play(bool on);

    void GotoFrame(int frame);
}
