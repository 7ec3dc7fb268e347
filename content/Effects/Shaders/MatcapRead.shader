{
  "name": "Environment/MatcapRead",
  "tags": { "RenderType": "Opaque" },
  "properties": { "_MainTex": "white", "_SceneMatcap": "grey", "_Color": [1, 1, 1, 1] },
  "passes": [ { "program": "MatcapRead.glsl" } ]
}
