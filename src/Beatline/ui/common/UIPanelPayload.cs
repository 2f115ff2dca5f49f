namespace Beatline.UI;

/// <summary>The data a panel is shown with; built fresh by the controller operation that shows the panel.</summary>
public class UIPanelPayload
{
}
