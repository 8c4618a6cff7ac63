namespace Cascade.Framework;

public sealed partial class DialogManager
{
    /// <summary>One queued request to open a dialog.</summary>
    public sealed class OpenData
    {
        /// <summary>Resource path of the dialog template.</summary>
        public string path;

        /// <summary>Passed to the dialog's <c>Init</c>.</summary>
        public object? data;

        /// <summary>Never read or written after construction.</summary>
        public bool isOpen;

        /// <summary>Receives the dialog's result.</summary>
        public Action<object?>? closCallback;

        /// <summary>What lies behind the dialog.</summary>
        public PanelMaskMode maskMode = PanelMaskMode.Block;

        /// <summary>A queued request: the path, the dialog's parameter, the close callback and the mask.</summary>
        public OpenData(string path, object? data = null, Action<object?>? closCallback = null, PanelMaskMode maskMode = PanelMaskMode.Block)
        {
            this.path = path;
            this.data = data;
            this.closCallback = closCallback;
            this.maskMode = maskMode;
        }
    }
}
