namespace Vornel.Platform
{
    // Temporary stand-in until the interface toolkit is merged; removed at that merge.
    public class InputGroup : Component
    {
        public bool Interactable = true;
        public bool BlocksRaycasts = true;
    }
}
